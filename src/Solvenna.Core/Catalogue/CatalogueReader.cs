using System.Xml;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// Reads the catalogue document. There is no catalogue model: each screen loads the document
/// when it builds and walks the entries it needs. Fields are taken by position (first child,
/// next sibling …), never by name, and each is Base64-decoded.
/// </summary>
public static class CatalogueReader
{
    public const string AppUrlPath = "//settings/appurl";
    public const string InductionPath = "//inductions/induction";
    public const string MusicPath = "//musictracks/music";
    public const string LibraryPath = "//library/affirmation";
    public const string AffirmationPath = "//affirmations/affirmation";
    public const string ArticlePath = "//content/article";

    /// <summary>Loads the document by the source rule; unset when it cannot be read.</summary>
    public static XmlDocument? LoadCatalogue(StatScript stat, CatalogueSourceRule rule = CatalogueSourceRule.CacheOrBuiltIn, ILogger? log = null)
    {
        var cached = stat.settings;
        var hasName = !string.IsNullOrEmpty(cached);
        var exists = hasName && File.Exists(cached);
        try
        {
            if (exists)
            {
                return ParseFile(cached!);
            }
            return rule switch
            {
                CatalogueSourceRule.CacheOrBuiltIn => Parse(stat.defaultsettings ?? string.Empty),
                CatalogueSourceRule.BuiltInOnlyWhenUnset when !hasName => Parse(stat.defaultsettings ?? string.Empty),
                _ => new XmlDocument(),
            };
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("The catalogue could not be read: {Message}", e.Message);
            return null;
        }
    }

    /// <summary>Settings for every XML document of the app: no DTDs, nothing resolved from outside.</summary>
    public static XmlReaderSettings SafeSettings => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
    };

    public static XmlDocument Parse(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var sr = new StringReader(text);
        using var reader = XmlReader.Create(sr, SafeSettings);
        doc.Load(reader);
        return doc;
    }

    public static XmlDocument ParseFile(string path)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(path, SafeSettings);
        doc.Load(reader);
        return doc;
    }

    /// <summary>True when <paramref name="text"/> is a well-formed XML document.</summary>
    public static bool IsWellFormed(string text)
    {
        try
        {
            Parse(text);
            return true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    /// <summary>
    /// The decoded fields of every entry at <paramref name="path"/>: the first child node and its
    /// next siblings, <paramref name="fieldCount"/> of them. Anything between the fields (a comment,
    /// text) takes a position. An entry with fewer children is skipped.
    /// </summary>
    public static IEnumerable<string[]> ReadEntries(XmlDocument doc, string path, int fieldCount)
    {
        var nodes = doc.SelectNodes(path);
        if (nodes is null)
        {
            yield break;
        }
        foreach (XmlNode node in nodes)
        {
            var fields = new string[fieldCount];
            var child = node.FirstChild;
            var i = 0;
            for (; i < fieldCount && child is not null; i++, child = child.NextSibling)
            {
                fields[i] = Base64Text.Decode(child.InnerXml) ?? string.Empty;
            }
            if (i == fieldCount)
            {
                yield return fields;
            }
        }
    }

    public static IEnumerable<AudioEntry> ReadAudio(XmlDocument doc, string path) =>
        ReadEntries(doc, path, 7).Select(f => new AudioEntry(f[0], f[1], f[2], f[3], f[4], f[5], f[6]));

    public static IEnumerable<AudioEntry> ReadInductions(XmlDocument doc) => ReadAudio(doc, InductionPath);

    public static IEnumerable<AudioEntry> ReadMusic(XmlDocument doc) => ReadAudio(doc, MusicPath);

    public static IEnumerable<LibraryEntry> ReadLibrary(XmlDocument doc) =>
        ReadEntries(doc, LibraryPath, 5).Select(f => new LibraryEntry(f[0], f[1], f[2], f[3], f[4]));

    public static IEnumerable<AffirmationEntry> ReadAffirmations(XmlDocument doc) =>
        ReadEntries(doc, AffirmationPath, 3).Select(f => new AffirmationEntry(f[0], f[1], f[2]));

    public static IEnumerable<ArticleEntry> ReadArticles(XmlDocument doc) =>
        ReadEntries(doc, ArticlePath, 4).Select(f => new ArticleEntry(f[0], f[1], f[2], f[3]));

    /// <summary>The app links; with several entries the last wins, with none the result is unset.</summary>
    public static AppLinks? ReadAppLinks(XmlDocument doc) =>
        ReadEntries(doc, AppUrlPath, 3).Select(f => new AppLinks(f[0], f[1], f[2])).LastOrDefault();
}
