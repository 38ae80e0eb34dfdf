using System.Globalization;

namespace Solvenna.Core.Player;

/// <summary>The player's now-playing texts and the affirmation text's fade, worked out from where the program stands.</summary>
public static class NowPlayingText
{
    /// <summary>Seconds the affirmation's text takes to fade in at the recording's start and out at its end.</summary>
    public const double TextFadeSeconds = 0.4;

    /// <summary>
    /// The phase line: the technique while it plays; the affirmations with their cycle (of
    /// <paramref name="cycles"/>) or "looping"; the music alone once the cycles are done; empty
    /// when nothing plays.
    /// </summary>
    public static string Phase(bool playing, bool inTechnique, bool affirmationsDone, bool looping, int cycle, int cycles)
    {
        if (!playing)
        {
            return string.Empty;
        }
        if (inTechnique)
        {
            return "Relaxation technique";
        }
        if (affirmationsDone)
        {
            return "Music";
        }
        return looping
            ? "Affirmations \u00b7 looping"
            : "Affirmations \u00b7 cycle " + Math.Clamp(cycle, 1, cycles).ToString(CultureInfo.InvariantCulture) + " of " + cycles.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Levels of opacity a fade passes through. Every level is a frame presented, and a present
    /// costs the renderer far more than a frame that draws nothing: five steps in 0.4 s read as
    /// a fade and keep a program of short recordings within its share of the processor.
    /// </summary>
    public const int TextFadeSteps = 5;

    /// <summary>
    /// The opacity (0 to 255) of the affirmation's text <paramref name="time"/> seconds into a
    /// recording of <paramref name="length"/>: it rises over the first <see cref="TextFadeSeconds"/>
    /// and falls over the last along a smoothstep, in <see cref="TextFadeSteps"/> steps, and is 0
    /// when nothing is spoken.
    /// </summary>
    public static byte TextOpacity(double time, double length)
    {
        if (!(length > 0) || time < 0 || time > length)
        {
            return 0;
        }
        var fade = Math.Min(TextFadeSeconds, length / 2);
        var x = Math.Clamp(Math.Min(time, length - time) / fade, 0, 1);
        var level = Math.Round(x * x * (3 - (2 * x)) * TextFadeSteps, MidpointRounding.AwayFromZero);
        return (byte)Math.Round(255 * level / TextFadeSteps);
    }

    /// <summary>
    /// The technique's progress at its whole seconds (the time line's clock ticks with them, so
    /// the bar adds no frame of its own) and in steps of 1/<paramref name="steps"/> (the bar's
    /// pixels), so a long technique's bar changes only when it moves on screen.
    /// </summary>
    public static float Progress(double time, double length, int steps) =>
        length > 0 ? (float)(Math.Floor(Math.Clamp(Math.Floor(time) / length, 0, 1) * steps) / steps) : 0;
}
