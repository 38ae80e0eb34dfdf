namespace Solvenna.Core.Platform;

/// <summary>Random numbers from <see cref="System.Random"/>; seeded for repeatable tests.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;

    public SeededRandom(int? seed = null)
    {
        _random = seed is { } s ? new Random(s) : Random.Shared;
    }

    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
}
