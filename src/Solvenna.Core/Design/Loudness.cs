using NWaves.Filters.BiQuad;
using NWaves.Operations;
using NWaves.Signals;

namespace Solvenna.Core.Design;

/// <summary>
/// Programme loudness of a mono take: integrated loudness with K-weighting and the absolute and
/// relative gates (in LUFS), and the true peak from four-times oversampling (in dBTP).
/// </summary>
public static class Loudness
{
    /// <summary>What a take without any gated block measures: quieter than anything audible.</summary>
    public const double Silent = -70;

    private const double BlockSeconds = 0.4;
    private const double StepSeconds = 0.1;
    private const double RelativeGate = -10;

    /// <summary>
    /// Integrated loudness of <paramref name="samples"/> at <paramref name="rate"/>: 400 ms blocks
    /// every 100 ms, gated at −70 LUFS and 10 LU under the mean of the blocks above that. A take
    /// shorter than one block is measured whole. <see cref="Silent"/> when nothing passes the gates.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> samples, int rate)
    {
        var weighted = KWeighted(samples, rate);
        var block = (int)(BlockSeconds * rate);
        var step = (int)(StepSeconds * rate);
        var powers = new List<double>();
        if (weighted.Length < block)
        {
            powers.Add(MeanSquare(weighted, 0, weighted.Length));
        }
        else
        {
            // Running sums of squares make every block one subtraction.
            var sums = new double[weighted.Length + 1];
            for (var i = 0; i < weighted.Length; i++)
            {
                sums[i + 1] = sums[i] + ((double)weighted[i] * weighted[i]);
            }
            for (var start = 0; start + block <= weighted.Length; start += step)
            {
                powers.Add((sums[start + block] - sums[start]) / block);
            }
        }
        var absolute = Gated(powers, Power(Silent));
        if (absolute.Count == 0)
        {
            return Silent;
        }
        var relative = Gated(absolute, Power(Lufs(absolute.Average()) + RelativeGate));
        return relative.Count == 0 ? Silent : Lufs(relative.Average());
    }

    /// <summary>True peak of <paramref name="samples"/> in dBTP: the largest magnitude after four-times oversampling (never below the sample peak).</summary>
    public static double TruePeak(ReadOnlySpan<float> samples, int rate)
    {
        var peak = SamplePeak(samples);
        if (samples.Length > 0)
        {
            var signal = new DiscreteSignal(rate, samples.ToArray());
            var over = new Resampler().Interpolate(signal, 4, null);
            peak = Math.Max(peak, SamplePeak(over.Samples));
        }
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    /// <summary>The largest sample magnitude.</summary>
    public static float SamplePeak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var v in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        return peak;
    }

    /// <summary>
    /// The K-weighting curve: the head's high shelf (about +4 dB above 1.5 kHz) and the low cut
    /// at 38 Hz, each a biquad whose poles and zeros are placed for <paramref name="rate"/>.
    /// </summary>
    internal static float[] KWeighted(ReadOnlySpan<float> samples, int rate)
    {
        var shelf = Shelf(rate);
        var lowCut = LowCut(rate);
        var output = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = lowCut.Process(shelf.Process(samples[i]));
        }
        return output;
    }

    private static BiQuadFilter Shelf(int rate)
    {
        const double f0 = 1681.974450955533;
        const double gainDb = 3.999843853973347;
        const double q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + (k / q) + (k * k);
        return new BiQuadFilter(
            (vh + (vb * k / q) + (k * k)) / a0,
            2 * ((k * k) - vh) / a0,
            (vh - (vb * k / q) + (k * k)) / a0,
            1,
            2 * ((k * k) - 1) / a0,
            (1 - (k / q) + (k * k)) / a0);
    }

    private static BiQuadFilter LowCut(int rate)
    {
        const double f0 = 38.13547087602444;
        const double q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / rate);
        var a0 = 1 + (k / q) + (k * k);
        return new BiQuadFilter(1, -2, 1, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
    }

    private static List<double> Gated(IEnumerable<double> powers, double threshold) => powers.Where(p => p > threshold).ToList();

    private static double MeanSquare(float[] samples, int start, int count)
    {
        var sum = 0.0;
        for (var i = start; i < start + count; i++)
        {
            sum += (double)samples[i] * samples[i];
        }
        return count == 0 ? 0 : sum / count;
    }

    private static double Lufs(double power) => power <= 0 ? double.NegativeInfinity : -0.691 + (10 * Math.Log10(power));

    private static double Power(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);
}
