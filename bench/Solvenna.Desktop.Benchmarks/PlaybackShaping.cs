using Solvenna.Core.Media.Envelopes;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// What the recording of a playback run shows of the shaping: the ducking's depth (the music's
/// level under the silent affirmations against its level between them), whether any change of it
/// clicked (the largest sample-to-sample step around each change against the tone's own largest
/// step), and the sleep timer's fade curve against the raised cosine it should follow.
/// </summary>
public static class PlaybackShaping
{
    /// <summary>The ducking's figures: the transitions found, the depth's median and spread, and the click ratio (≤ 1 is none).</summary>
    public sealed record Ducking(int Changes, double DepthDb, double DepthMinDb, double DepthMaxDb, double StepRatio, double OwnStep);

    /// <summary>One point of the fade: where in it (0 to 1), the level the curve asks for and the level heard, in dB against the steady level.</summary>
    public sealed record FadePoint(double At, double ExpectedDb, double HeardDb);

    /// <summary>Reads the ducking from the windows before <paramref name="untilWindow"/> (the sleep fade's start, or the end).</summary>
    public static Ducking MeasureDucking(float[] samples, double[] levels, int untilWindow)
    {
        var sorted = levels.Take(untilWindow).Where(l => l > -100).Order().ToArray();
        var loud = sorted[(int)(sorted.Length * 0.9)];
        var start = Array.FindIndex(levels, l => l > loud - 3);
        // A run of windows is "up" or "down" by the midpoint between the two levels; a change is
        // where the run flips and both sides hold for half a second.
        var split = loud - 4;
        var depths = new List<double>();
        var ratios = new List<double>();
        var own = ToneLevels.LargestStep(samples, (start + 20) * ToneLevels.Window, Math.Min(untilWindow, start + 200) * ToneLevels.Window);
        var changes = 0;
        var w = start + 20;
        while (w < untilWindow - 100)
        {
            var upRun = RunLength(levels, w, untilWindow, l => l > split);
            if (upRun < 50)
            {
                w += Math.Max(1, upRun);
                var downSkip = RunLength(levels, w, untilWindow, l => l <= split);
                w += Math.Max(1, downSkip);
                continue;
            }
            var downAt = w + upRun;
            var downRun = RunLength(levels, downAt, untilWindow, l => l <= split);
            if (downRun < 50)
            {
                w = downAt + Math.Max(1, downRun);
                continue;
            }
            changes += 2;
            var up = ToneLevels.MedianDb(levels, w + 10, Math.Min(upRun - 30, 200));
            var down = ToneLevels.MedianDb(levels, downAt + 30, Math.Min(downRun - 60, 200));
            depths.Add(up - down);
            var around = Math.Max(
                ToneLevels.LargestStep(samples, (downAt - 30) * ToneLevels.Window, (downAt + 30) * ToneLevels.Window),
                ToneLevels.LargestStep(samples, (downAt + downRun - 30) * ToneLevels.Window, (downAt + downRun + 80) * ToneLevels.Window));
            ratios.Add(around / own);
            w = downAt + downRun;
        }
        if (depths.Count == 0)
        {
            return new Ducking(0, 0, 0, 0, double.NaN, own);
        }
        var ordered = depths.Order().ToArray();
        return new Ducking(changes, ordered[ordered.Length / 2], ordered[0], ordered[^1], ratios.Max(), own);
    }

    /// <summary>The fade as heard: where it starts (window), how long it lasts when fitted, and its curve at each tenth against the raised cosine.</summary>
    public sealed record Fade(int StartWindow, double FittedSeconds, List<FadePoint> Points);

    /// <summary>
    /// Finds the fade near the end of the recording and reads its curve: the start and the length
    /// that best fit the raised cosine of a fade of about <paramref name="fadeSeconds"/> (least
    /// squares over its tenths), then at each tenth of the fitted fade the loudest 10 ms window
    /// within <paramref name="halfWidth"/> windows around it, against the curve (with ducking on,
    /// the affirmations lower the music meanwhile and the loudest window is one between them, so
    /// a wide window is asked for; with it off a small width reads the curve itself).
    /// </summary>
    public static Fade MeasureFade(double[] levels, double fadeSeconds, int halfWidth)
    {
        var sorted = levels.Where(l => l > -100).Order().ToArray();
        var loud = sorted[(int)(sorted.Length * 0.9)];
        // Roughly where the fade ends: the tone 40 dB down for good.
        var lastLoud = Array.FindLastIndex(levels, l => l > loud - 40);
        var nominal = (int)Math.Round(fadeSeconds * 100);
        var coarseStart = Math.Max(0, lastLoud - nominal);
        var steady = ToneLevels.MedianDb(levels, Math.Max(0, coarseStart - 1500), Math.Min(1000, Math.Max(1, coarseStart - 500)));
        double Heard(int at) => levels.Skip(Math.Max(0, at - halfWidth)).Take((2 * halfWidth) + 1).Max() - steady;
        double Expected(double x) => 20 * Math.Log10(Math.Max(1e-9, 0.5 * (1 + Math.Cos(Math.PI * x))));
        var best = (Error: double.MaxValue, Start: coarseStart, Length: nominal);
        for (var length = (int)(nominal * 0.8); length <= (int)(nominal * 1.2); length += Math.Max(1, nominal / 400))
        {
            for (var start = coarseStart - (nominal / 5); start <= coarseStart + (nominal / 5); start += 10)
            {
                if (start < 0 || start + length >= levels.Length)
                {
                    continue;
                }
                var error = 0.0;
                for (var tenth = 1; tenth <= 9; tenth++)
                {
                    var d = Heard(start + (length * tenth / 10)) - Expected(tenth / 10.0);
                    error += d * d;
                }
                if (error < best.Error)
                {
                    best = (error, start, length);
                }
            }
        }
        var points = new List<FadePoint>();
        for (var tenth = 1; tenth <= 9; tenth++)
        {
            points.Add(new FadePoint(tenth / 10.0, Expected(tenth / 10.0), Heard(best.Start + (best.Length * tenth / 10))));
        }
        return new Fade(best.Start, best.Length / 100.0, points);
    }

    private static int RunLength(double[] levels, int from, int until, Func<double, bool> holds)
    {
        var n = 0;
        while (from + n < until && holds(levels[from + n]))
        {
            n++;
        }
        return n;
    }
}
