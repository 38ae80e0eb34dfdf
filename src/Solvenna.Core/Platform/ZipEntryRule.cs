namespace Solvenna.Core.Platform;

/// <summary>One kind of entry an archive may hold: which names, how large each, how many.</summary>
public sealed record ZipEntryRule(string Description, Func<string, bool> Matches, long MaxBytes, int MaxCount)
{
    /// <summary>Exactly <paramref name="name"/>, once.</summary>
    public static ZipEntryRule Exactly(string name, long maxBytes) =>
        new(name, n => string.Equals(n, name, StringComparison.Ordinal), maxBytes, 1);

    /// <summary>Names ending in <paramref name="extension"/> (any letter case).</summary>
    public static ZipEntryRule Ending(string extension, long maxBytes, int maxCount) =>
        new("*" + extension, n => n.EndsWith(extension, StringComparison.OrdinalIgnoreCase), maxBytes, maxCount);
}
