namespace Solvenna.Core.Design;

/// <summary>How the recording form treats a take: the loudness it is brought to, the noise reduction and the count-in.</summary>
public sealed record TakeSettings
{
    /// <summary>The loudness targets the recording form offers, in LUFS: broadcast speech, the default, and a louder one for small speakers.</summary>
    public static readonly double[] Targets = [-23, -20, -16];

    /// <summary>The offered target nearest to <paramref name="lufs"/> (a file may hold any value from −40 to −10).</summary>
    public static int Nearest(double lufs)
    {
        var best = 0;
        for (var i = 1; i < Targets.Length; i++)
        {
            if (Math.Abs(Targets[i] - lufs) < Math.Abs(Targets[best] - lufs))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>The loudness every take is brought to, in LUFS.</summary>
    public double TargetLufs { get; init; } = -20;

    /// <summary>Gentle reduction of steady room noise; off unless the user turns it on.</summary>
    public bool NoiseReduction { get; init; }

    /// <summary>Three seconds of 3, 2, 1 with a soft tick before the microphone records.</summary>
    public bool CountIn { get; init; }
}
