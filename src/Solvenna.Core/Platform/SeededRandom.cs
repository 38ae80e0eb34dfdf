namespace Solvenna.Core.Platform;

/// <summary>Random numbers from <see cref="System.Random"/>; seeded for repeatable tests.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;

    public SeededRandom(int? seed = null)
    {
        // The one place Core makes random numbers (the banned list keeps them out of everything
        // else): a seed gives tests the same numbers on every run.
#pragma warning disable RS0030
        _random = seed is { } s ? new Random(s) : Random.Shared;
#pragma warning restore RS0030
    }

    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
}
