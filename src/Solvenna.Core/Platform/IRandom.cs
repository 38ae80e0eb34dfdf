namespace Solvenna.Core.Platform;

/// <summary>Random whole numbers for the app (catalogue version numbers, backup name suffixes).</summary>
public interface IRandom
{
    /// <summary>A number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
}
