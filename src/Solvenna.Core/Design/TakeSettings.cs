namespace Solvenna.Core.Design;

/// <summary>How the recording form treats a take: the loudness it is brought to, the noise reduction and the count-in.</summary>
public sealed record TakeSettings
{
    /// <summary>The loudness every take is brought to, in LUFS.</summary>
    public double TargetLufs { get; init; } = -20;

    /// <summary>Gentle reduction of steady room noise; off unless the user turns it on.</summary>
    public bool NoiseReduction { get; init; }

    /// <summary>Three seconds of 3, 2, 1 with a soft tick before the microphone records.</summary>
    public bool CountIn { get; init; }
}
