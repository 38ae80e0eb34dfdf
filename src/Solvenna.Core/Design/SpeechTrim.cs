namespace Solvenna.Core.Design;

/// <summary>
/// Finds the speech in a take and cuts the silence, breath and room noise around it. An energy
/// detector over 10 ms frames: the noise floor is the quietest stretch of the take's first
/// moments, a frame starts speech well above it and speech goes on until the level stays under a
/// lower threshold for longer than a hold, so pauses between words and sentences stay in.
/// </summary>
public static class SpeechTrim
{
    /// <summary>Kept before the first word, so its attack is whole.</summary>
    public const double LeadSeconds = 0.25;

    /// <summary>Kept after the last word, so its decay is whole.</summary>
    public const double TailSeconds = 0.4;

    /// <summary>The fade at each cut, so no click is heard.</summary>
    public const double FadeSeconds = 0.01;

    private const double FrameSeconds = 0.01;

    // The first moments the noise floor is measured in, and the stretch it is the quietest of.
    private const double FloorSeconds = 0.3;
    private const double FloorWindowSeconds = 0.05;

    // A floor louder than this is no room noise: the take began with speech, and the detector
    // falls back to an absolute threshold.
    private const double LoudestFloorDb = -38;
    private const double UnknownFloorDb = -60;

    private const double StartAboveFloorDb = 12;
    private const double HysteresisDb = 6;

    // Breath and rustle are far quieter than the words: a frame this far under the take's loud
    // level never starts speech.
    private const double UnderSpeechDb = 22;
    private const double QuietestSpeechDb = -55;

    private const double HoldSeconds = 0.35;
    private const double ShortestSpeechSeconds = 0.08;

    /// <summary>The speech in <paramref name="samples"/> and what to keep of the take; unset when no speech was heard.</summary>
    public static SpeechRange? Find(ReadOnlySpan<float> samples, int rate)
    {
        var frame = Math.Max(1, (int)(FrameSeconds * rate));
        var frames = samples.Length / frame;
        if (frames == 0)
        {
            return null;
        }
        var levels = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            levels[f] = Db(samples.Slice(f * frame, frame));
        }
        var floor = NoiseFloor(levels, rate, frame);
        var loud = Percentile(levels, 0.95);
        var start = Math.Max(Math.Max(floor + StartAboveFloorDb, loud - UnderSpeechDb), QuietestSpeechDb);
        var stay = start - HysteresisDb;
        var hold = (int)Math.Ceiling(HoldSeconds / FrameSeconds);
        var shortest = (int)Math.Ceiling(ShortestSpeechSeconds / FrameSeconds);

        int? first = null;
        var last = -1;
        var inSpeech = false;
        var segmentStart = 0;
        var lastLoud = 0;
        for (var f = 0; f <= frames; f++)
        {
            var level = f < frames ? levels[f] : double.NegativeInfinity;
            if (!inSpeech)
            {
                if (level > start)
                {
                    inSpeech = true;
                    segmentStart = f;
                    lastLoud = f;
                }
                continue;
            }
            if (level > stay)
            {
                lastLoud = f;
                continue;
            }
            if (f - lastLoud > hold || f == frames)
            {
                inSpeech = false;
                // A click is no speech: a segment counts once it lasts.
                if (lastLoud + 1 - segmentStart >= shortest)
                {
                    first ??= segmentStart;
                    last = lastLoud;
                }
            }
        }
        if (first is not { } firstFrame)
        {
            return null;
        }
        var speechStart = firstFrame * frame;
        var speechEnd = Math.Min(samples.Length, (last + 1) * frame);
        var keepStart = Math.Max(0, speechStart - (int)(LeadSeconds * rate));
        var keepEnd = Math.Min(samples.Length, speechEnd + (int)(TailSeconds * rate));
        return new SpeechRange(speechStart, speechEnd, keepStart, keepEnd);
    }

    /// <summary>
    /// The kept part of <paramref name="samples"/>, faded in over 10 ms where the start was cut
    /// and out where the end was cut (an uncut end stays as it was).
    /// </summary>
    public static float[] Cut(ReadOnlySpan<float> samples, SpeechRange range, int rate)
    {
        var kept = samples[range.KeepStart..range.KeepEnd].ToArray();
        var fade = Math.Min(kept.Length / 2, (int)(FadeSeconds * rate));
        for (var i = 0; i < fade; i++)
        {
            var gain = (i + 1) / (float)(fade + 1);
            if (range.KeepStart > 0)
            {
                kept[i] *= gain;
            }
            if (range.KeepEnd < samples.Length)
            {
                kept[kept.Length - 1 - i] *= gain;
            }
        }
        return kept;
    }

    private static double NoiseFloor(double[] levels, int rate, int frame)
    {
        var first = Math.Min(levels.Length, Math.Max(1, (int)(FloorSeconds * rate / frame)));
        var window = Math.Min(first, Math.Max(1, (int)Math.Round(FloorWindowSeconds / FrameSeconds)));
        var quietest = double.PositiveInfinity;
        for (var s = 0; s + window <= first; s++)
        {
            var power = 0.0;
            for (var f = s; f < s + window; f++)
            {
                power += Math.Pow(10, levels[f] / 10);
            }
            quietest = Math.Min(quietest, 10 * Math.Log10(power / window));
        }
        // Digital silence has no floor to stand on; neither has a take that begins with the words.
        return quietest > LoudestFloorDb || double.IsNegativeInfinity(quietest) ? UnknownFloorDb : quietest;
    }

    private static double Percentile(double[] levels, double p)
    {
        var sorted = (double[])levels.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    private static double Db(ReadOnlySpan<float> frame)
    {
        var sum = 0.0;
        foreach (var v in frame)
        {
            sum += (double)v * v;
        }
        return sum <= 0 ? double.NegativeInfinity : 10 * Math.Log10(sum / frame.Length);
    }
}
