namespace Solvenna.Core.Media;

/// <summary>The three layers of a program, and so the kinds of audio that are previewed, chosen, fetched and loaded.</summary>
public enum AudioKind
{
    /// <summary>The relaxation technique.</summary>
    Induction,

    /// <summary>The music track.</summary>
    Music,

    /// <summary>One of the ten recorded affirmations.</summary>
    Affirmation,
}
