namespace Solvenna.Core.Catalogue;

/// <summary>Which document a reader falls back to when the cache named by <c>settings</c> is not there.</summary>
public enum CatalogueSourceRule
{
    /// <summary>The cached file when set and present, else the built-in copy.</summary>
    CacheOrBuiltIn,

    /// <summary>The built-in copy only when <c>settings</c> is empty; a missing named file reads as an empty document.</summary>
    BuiltInOnlyWhenUnset,

    /// <summary>Only the cached file; nothing otherwise.</summary>
    CacheOnly,
}
