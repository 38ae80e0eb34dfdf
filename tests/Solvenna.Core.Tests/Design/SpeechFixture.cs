namespace Solvenna.Core.Tests.Design;

/// <summary>
/// Speech-like takes with known boundaries: syllables of a voiced tone (150 Hz and its
/// harmonics) and a hiss, shaped by a 4 Hz envelope, grouped into words with pauses between,
/// over a steady room noise; optionally a breath before the words and a clipping input stage.
/// </summary>
public sealed record SpeechFixture
{
    public const int Rate = 44100;

    public double LeadSilence { get; init; } = 1.0;

    public double SpeechSeconds { get; init; } = 2.4;

    public double TrailSilence { get; init; } = 1.2;

    /// <summary>Pause inside the sentence, in the middle of the speech.</summary>
    public double InnerPause { get; init; } = 0.3;

    /// <summary>Peak of the speech in dBFS.</summary>
    public double PeakDb { get; init; } = -12;

    /// <summary>Room noise, RMS in dBFS; negative infinity for none.</summary>
    public double NoiseDb { get; init; } = -62;

    /// <summary>A breath of this length ending 0.15 s before the first word; 0 for none.</summary>
    public double BreathSeconds { get; init; }

    /// <summary>The input stage's gain in dB above the speech's peak, clamped at full scale.</summary>
    public double OverdriveDb { get; init; }

    public int Seed { get; init; } = 7;

    public int SpeechStart => (int)(LeadSilence * Rate);

    public int SpeechEnd => SpeechStart + (int)(SpeechSeconds * Rate);

    public float[] Samples()
    {
        var random = new Random(Seed);
        var total = (int)((LeadSilence + SpeechSeconds + TrailSilence) * Rate);
        var data = new float[total];
        var speech = new float[SpeechEnd - SpeechStart];
        var pauseStart = (int)((SpeechSeconds - InnerPause) / 2 * Rate);
        var pauseEnd = pauseStart + (int)(InnerPause * Rate);
        var peak = 0f;
        for (var i = 0; i < speech.Length; i++)
        {
            if (i >= pauseStart && i < pauseEnd)
            {
                continue;
            }
            var t = i / (double)Rate;
            // Each syllable swells and falls; the first starts at full strength within 20 ms.
            var envelope = 0.35 + (0.65 * Math.Abs(Math.Sin(Math.PI * 4 * t)));
            envelope *= Math.Min(1, t / 0.02) * Math.Min(1, (speech.Length - i) / (0.02 * Rate));
            var voiced = Math.Sin(2 * Math.PI * 150 * t) + (0.5 * Math.Sin(2 * Math.PI * 300 * t)) + (0.25 * Math.Sin(2 * Math.PI * 450 * t));
            var hiss = (random.NextDouble() * 2) - 1;
            speech[i] = (float)(envelope * ((0.85 * voiced / 1.75) + (0.15 * hiss)));
            peak = MathF.Max(peak, MathF.Abs(speech[i]));
        }
        var scale = (float)(Math.Pow(10, (PeakDb + OverdriveDb) / 20) / peak);
        for (var i = 0; i < speech.Length; i++)
        {
            data[SpeechStart + i] = speech[i] * scale;
        }
        if (BreathSeconds > 0)
        {
            // A breath: soft broadband noise, 30 dB under the words, rising and falling.
            var end = SpeechStart - (int)(0.15 * Rate);
            var start = end - (int)(BreathSeconds * Rate);
            var level = Math.Pow(10, (PeakDb - 30) / 20);
            for (var i = start; i < end; i++)
            {
                var shape = Math.Sin(Math.PI * (i - start) / (end - start));
                data[i] += (float)(level * shape * ((random.NextDouble() * 2) - 1));
            }
        }
        if (!double.IsNegativeInfinity(NoiseDb))
        {
            // Uniform noise of RMS 1/sqrt(3) scaled to the wanted level.
            var noise = Math.Pow(10, NoiseDb / 20) * Math.Sqrt(3);
            for (var i = 0; i < total; i++)
            {
                data[i] += (float)(noise * ((random.NextDouble() * 2) - 1));
            }
        }
        for (var i = 0; i < total; i++)
        {
            data[i] = Math.Clamp(data[i], -1f, 1f);
        }
        return data;
    }
}
