namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// Levels and steps of a recording of the speaker's monitor (16-bit mono at
/// <see cref="ToneRecording.Rate"/>), read the way the ducking and the fades are judged: the
/// level of 10 ms windows in decibels, and the largest step from one sample to the next in a
/// stretch. Shared by the window tests and the playback benchmark.
/// </summary>
public static class ToneLevels
{
    public const int Window = ToneRecording.Rate / 100;

    public static float[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        }
        return samples;
    }

    /// <summary>The RMS level of every 10 ms window, in dB below full scale (−120 for silence).</summary>
    public static double[] WindowDb(float[] samples)
    {
        var levels = new double[samples.Length / Window];
        for (var w = 0; w < levels.Length; w++)
        {
            double sum = 0;
            for (var i = w * Window; i < (w + 1) * Window; i++)
            {
                sum += samples[i] * samples[i];
            }
            var rms = Math.Sqrt(sum / Window);
            levels[w] = rms > 1e-6 ? 20 * Math.Log10(rms) : -120;
        }
        return levels;
    }

    /// <summary>The median of the window levels from <paramref name="fromWindow"/> for <paramref name="count"/> windows.</summary>
    public static double MedianDb(double[] levels, int fromWindow, int count) =>
        levels.Skip(fromWindow).Take(count).Order().ElementAt(count / 2);

    /// <summary>The largest |x[n] − x[n−1]| over samples <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static double LargestStep(float[] samples, int from, int to)
    {
        var largest = 0.0;
        for (var i = Math.Max(1, from); i < Math.Min(to, samples.Length); i++)
        {
            largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        }
        return largest;
    }

    /// <summary>The first window from <paramref name="from"/> on whose level is at or under <paramref name="db"/>.</summary>
    public static int FirstAtOrUnder(double[] levels, int from, double db)
    {
        for (var w = from; w < levels.Length; w++)
        {
            if (levels[w] <= db)
            {
                return w;
            }
        }
        return -1;
    }
}
