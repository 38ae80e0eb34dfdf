namespace Solvenna.Core.Catalogue;

/// <summary>Which document a reader falls back to when the cache named by <c>settings</c> is not there.</summary>
public enum CatalogueSourceRule
{
    /// <summary>The cached file when set and present, else the built-in copy.</summary>
    CacheOrBuiltIn,

    /// <summary>
    /// The built-in copy only when <c>settings</c> is empty; a missing named file reads as an empty
    /// document (a named file that cannot be read still falls back to the built-in copy).
    /// </summary>
    BuiltInOnlyWhenUnset,

    /// <summary>Only the cached file: an empty catalogue when it is missing, none when it cannot be read.</summary>
    CacheOnly,
}
