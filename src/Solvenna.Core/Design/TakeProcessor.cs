using NWaves.Operations;

namespace Solvenna.Core.Design;

/// <summary>
/// What happens to a take when it stops: room noise reduced (when the user asked), silence and
/// breath around the speech cut, and the loudness brought to the target without passing
/// −1 dBTP. Pure work on arrays, run off the UI thread.
/// </summary>
public static class TakeProcessor
{
    /// <summary>A take that needs more gain than this is too quiet: the room's noise comes up with the voice, and the form says so.</summary>
    public const double MostGainDb = 20;

    /// <summary>The highest true peak a processed take reaches.</summary>
    public const double PeakCeilingDb = -1;

    // A raw sample this close to full scale is taken as the converter's limit.
    private const float ClipLevel = 0.999f;
    private const int ClipRun = 3;

    /// <summary>
    /// Processes <paramref name="raw"/> (mono, <paramref name="rate"/> Hz). With
    /// <paramref name="trim"/> off the whole take is kept (the user undid the trim); speech must
    /// still be heard in it. <paramref name="progress"/> hears 0 … 1 as the steps finish.
    /// </summary>
    public static ProcessedTake Process(float[] raw, int rate, TakeSettings settings, bool trim = true, Action<float>? progress = null)
    {
        var clipped = Clipped(raw);
        var speech = SpeechTrim.Find(raw, rate);
        progress?.Invoke(0.2f);
        if (speech is not { } range)
        {
            return new ProcessedTake([], null, trim, Loudness.Silent, Loudness.Silent, double.NegativeInfinity, 0, clipped, false);
        }
        var source = settings.NoiseReduction ? ReduceNoise(raw, range, rate) : raw;
        progress?.Invoke(0.5f);
        var kept = trim ? SpeechTrim.Cut(source, range, rate) : (float[])source.Clone();
        var before = Loudness.Integrated(kept, rate);
        var peak = Loudness.TruePeak(kept, rate);
        progress?.Invoke(0.8f);
        var wanted = settings.TargetLufs - before;
        var tooQuiet = wanted > MostGainDb;
        var gain = Math.Min(wanted, PeakCeilingDb - peak);
        var factor = (float)Math.Pow(10, gain / 20);
        for (var i = 0; i < kept.Length; i++)
        {
            kept[i] *= factor;
        }
        progress?.Invoke(1f);
        return new ProcessedTake(kept, range, trim, before, before + gain, peak + gain, gain, clipped, tooQuiet);
    }

    /// <summary>True when <paramref name="raw"/> holds a run of samples at full scale: the input clipped.</summary>
    public static bool Clipped(ReadOnlySpan<float> raw)
    {
        var run = 0;
        foreach (var v in raw)
        {
            run = MathF.Abs(v) >= ClipLevel ? run + 1 : 0;
            if (run >= ClipRun)
            {
                return true;
            }
        }
        return false;
    }

    // The room's noise is learnt from what precedes the first word (or, when the take begins with
    // it, from what follows the last), and subtracted spectrally by the DSP library.
    private static float[] ReduceNoise(float[] raw, SpeechRange range, int rate)
    {
        var minimum = rate / 10;
        float[] noise;
        if (range.SpeechStart >= minimum)
        {
            noise = raw[..range.SpeechStart];
        }
        else if (raw.Length - range.SpeechEnd >= minimum)
        {
            noise = raw[range.SpeechEnd..];
        }
        else
        {
            return raw;
        }
        var subtractor = new SpectralSubtractor(noise, 1024, 256);
        var cleaned = subtractor.ApplyTo(new NWaves.Signals.DiscreteSignal(rate, raw)).Samples;
        var output = new float[raw.Length];
        Array.Copy(cleaned, output, Math.Min(cleaned.Length, output.Length));
        return output;
    }
}
