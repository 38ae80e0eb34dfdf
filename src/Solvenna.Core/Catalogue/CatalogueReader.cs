using System.Xml;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// Where the screens get the catalogue: the model of the cached file or of the built-in copy, by
/// each reader's source rule. The models are read once per change of their source and kept in the
/// state record's <see cref="StatScript.Catalogues"/>, so every screen shares them.
/// </summary>
public static class CatalogueReader
{
    /// <summary>Settings for every XML document of the app: no DTDs, nothing resolved from outside.</summary>
    public static XmlReaderSettings SafeSettings => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
    };

    /// <summary>
    /// The catalogue by <paramref name="rule"/>: the cached file named by <c>settings</c> when it is
    /// there, else what the rule falls back to. A cached file that is there but cannot be read counts
    /// as missing, except that the built-in copy stands in for it wherever the rule has a built-in
    /// copy at all. Unset when nothing can be read (an unreadable cache under
    /// <see cref="CatalogueSourceRule.CacheOnly"/>).
    /// </summary>
    public static CatalogueModel? LoadCatalogue(StatScript stat, CatalogueSourceRule rule = CatalogueSourceRule.CacheOrBuiltIn, ILogger? log = null)
    {
        var cached = stat.settings;
        var hasName = !string.IsNullOrEmpty(cached);
        if (hasName && stat.Catalogues.Files.FileExists(cached!))
        {
            if (stat.Catalogues.Cached(cached!, log) is { } model)
            {
                return model;
            }
            return rule == CatalogueSourceRule.CacheOnly ? null : stat.Catalogues.BuiltIn(stat.defaultsettings, log);
        }
        return rule switch
        {
            CatalogueSourceRule.CacheOrBuiltIn => stat.Catalogues.BuiltIn(stat.defaultsettings, log),
            CatalogueSourceRule.BuiltInOnlyWhenUnset when !hasName => stat.Catalogues.BuiltIn(stat.defaultsettings, log),
            _ => CatalogueModel.Empty,
        };
    }
}
