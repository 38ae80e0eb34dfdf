/*
 * Feeds synthetic takes from SpeechFixture, whose speech boundaries and levels are known, to the
 * code that trims and levels a recording. Some tests call SpeechTrim directly, Find for the range
 * and then Cut for the samples, while others run the whole of TakeProcessor.Process and check its
 * samples, flags and measured levels. Loudness is judged both by the project's own meter and by
 * ffmpeg through EbuR128, and one test holds the two against each other. The fixture's seeded
 * noise keeps the input the same from run to run.
 */
using System.Globalization;
using Solvenna.Core.Design;
using Xunit.Abstractions;

namespace Solvenna.Core.Tests.Design;

/// <summary>The recording coach's work on a take: the speech found and cut out, and the loudness matched, checked against ffmpeg's meter.</summary>
public sealed class TakeProcessingTests(ITestOutputHelper output)
{
    private const int Rate = SpeechFixture.Rate;

    // Where the cut may fall from the known speech boundary plus the kept lead or tail: two frames.
    private const double Tolerance = 0.025;

    /// <summary>
    /// Each case changes only one or two properties of the default take, so a failing name points
    /// at the condition that broke the search.
    /// </summary>
    public static TheoryData<string, SpeechFixture> Takes() => new()
    {
        { "silence before and after", new SpeechFixture() },
        { "words from the first moment", new SpeechFixture { LeadSilence = 0.05 } },
        { "no silence after", new SpeechFixture { TrailSilence = 0.1 } },
        { "long pause inside", new SpeechFixture { InnerPause = 0.9 } },
        { "breath before the words", new SpeechFixture { BreathSeconds = 0.45 } },
        { "clipped input", new SpeechFixture { OverdriveDb = 18 } },
        { "steady room noise", new SpeechFixture { NoiseDb = -48 } },
        { "quiet take far from the microphone", new SpeechFixture { PeakDb = -34, NoiseDb = -66 } },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void SpeechIsFoundAndKeptWithItsLeadAndTail(string name, SpeechFixture take)
    {
        var samples = take.Samples();
        var range = SpeechTrim.Find(samples, Rate);

        Assert.NotNull(range);
        // The kept range cannot reach outside the take, so the expected ends are clamped. With
        // 0.05 s of silence in front, speech starts at sample 2205, and a longer lead has to stop
        // at 0.
        var keepStart = Math.Max(0, take.SpeechStart - (SpeechTrim.LeadSeconds * Rate));
        var keepEnd = Math.Min(samples.Length, take.SpeechEnd + (SpeechTrim.TailSeconds * Rate));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: speech {take.SpeechStart / (double)Rate:0.000}-{take.SpeechEnd / (double)Rate:0.000} s, found {range.Value.SpeechStart / (double)Rate:0.000}-{range.Value.SpeechEnd / (double)Rate:0.000} s, kept {range.Value.KeepStart / (double)Rate:0.000}-{range.Value.KeepEnd / (double)Rate:0.000} s"));
        Assert.InRange(range.Value.KeepStart / (double)Rate, (keepStart / Rate) - Tolerance, (keepStart / Rate) + Tolerance);
        Assert.InRange(range.Value.KeepEnd / (double)Rate, (keepEnd / Rate) - Tolerance, (keepEnd / Rate) + Tolerance);
    }

    [Theory]
    [InlineData(double.NegativeInfinity)]
    [InlineData(-70.0)]
    [InlineData(-45.0)]
    public void ATakeOfRoomNoiseAloneHoldsNoSpeech(double noiseDb)
    {
        // A peak of -200 dBFS leaves the fixture's syllables at an amplitude of about 1e-10, far
        // under the noise, so in effect only the noise is left, or near silence when the noise is
        // negative infinity.
        var take = new SpeechFixture { PeakDb = -200, NoiseDb = noiseDb };

        var processed = TakeProcessor.Process(take.Samples(), Rate, new TakeSettings());

        Assert.False(processed.HasSpeech);
        Assert.Empty(processed.Samples);
    }

    [Fact]
    public void TheCutsFadeSoNoClickIsHeard()
    {
        // Noise of -40 dBFS RMS swings to about ±0.017, so the cut ends would rarely fall under
        // the 0.001 limit below unless they were faded.
        var take = new SpeechFixture { NoiseDb = -40 };
        var samples = take.Samples();
        var range = SpeechTrim.Find(samples, Rate)!.Value;

        var kept = SpeechTrim.Cut(samples, range, Rate);

        Assert.Equal(range.KeptLength, kept.Length);
        var fade = (int)(SpeechTrim.FadeSeconds * Rate);
        // The ends start and finish near zero, and the middle is untouched.
        Assert.True(MathF.Abs(kept[0]) < 0.001f && MathF.Abs(kept[^1]) < 0.001f);
        // Five samples past the fade the values must be equal exactly: Cut fades the ends but
        // applies no gain to the rest.
        Assert.Equal(samples[range.KeepStart + fade + 5], kept[fade + 5]);
        // Halfway through the fade at most 0.6 of the source may remain; a linear fade would leave
        // about half.
        Assert.True(MathF.Abs(kept[fade / 2]) <= MathF.Abs(samples[range.KeepStart + (fade / 2)]) * 0.6f);
    }

    [Fact]
    public void UndoingTheTrimKeepsTheWholeTakeAtTheMatchedLoudness()
    {
        var take = new SpeechFixture();
        var samples = take.Samples();

        var whole = TakeProcessor.Process(samples, Rate, new TakeSettings(), trim: false);

        // Without trimming only the level may change, so the silence at both ends still counts
        // towards the length.
        Assert.Equal(samples.Length, whole.Samples.Length);
        Assert.InRange(Loudness.Integrated(whole.Samples, Rate), -20.2, -19.8);
    }

    [Fact]
    public void TenTakesAtGainsFromMinus30ToMinus6MatchWithinOneLuByFfmpegsMeter()
    {
        // The folder handed to the ffmpeg meter is new for this run, and the finally block removes
        // it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("solvenna-loudness").FullName;
        try
        {
            var before = new List<double>();
            var after = new List<double>();
            for (var k = 0; k < 10; k++)
            {
                // Peaks rise in ten even steps of about 2.67 dB: k = 0 gives -30, k = 3 gives -22
                // and k = 9 gives -6. The noise stays 50 dB under the peak, so the takes differ in
                // level and length (2 to 4.7 s) but not in their speech-to-noise ratio.
                var gain = -30 + (24.0 * k / 9);
                var raw = new SpeechFixture { PeakDb = gain, Seed = 100 + k, SpeechSeconds = 2 + (0.3 * k), NoiseDb = gain - 50 }.Samples();
                var processed = TakeProcessor.Process(raw, Rate, new TakeSettings());
                var (rawLufs, _) = EbuR128.Measure(folder, "raw" + k, raw, Rate);
                var (lufs, peak) = EbuR128.Measure(folder, "take" + k, processed.Samples, Rate);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"take {k + 1}: peak {gain:0.0} dBFS, ffmpeg before {rawLufs:0.0} LUFS, after {lufs:0.0} LUFS, true peak {peak:0.0} dBTP; own meter before {processed.LoudnessBefore:0.0}, gain {processed.GainDb:+0.0;-0.0} dB{(processed.TooQuiet ? ", too quiet" : string.Empty)}"));
                // The ceiling is checked on the processor's own true peak; the peak ffmpeg reports
                // is only printed.
                Assert.InRange(processed.TruePeakAfter, -60, TakeProcessor.PeakCeilingDb + 0.01);
                before.Add(rawLufs);
                after.Add(lufs);
            }
            var spreadBefore = before.Max() - before.Min();
            var spreadAfter = after.Max() - after.Min();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"spread before {spreadBefore:0.00} LU, after {spreadAfter:0.00} LU"));
            // Guards the test itself: had the raw takes been alike, a small spread afterwards
            // would prove nothing.
            Assert.True(spreadBefore > 20);
            Assert.True(spreadAfter <= 1.0, "spread after matching " + spreadAfter);
            // A small spread would also come from takes that all miss the target equally, so the
            // level itself is held to within 1 LU of -20.
            Assert.All(after, lufs => Assert.InRange(lufs, -21, -19));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheOwnMeterAgreesWithFfmpegOnSteadyAndSpeechLikeSignals()
    {
        var folder = Directory.CreateTempSubdirectory("solvenna-meter").FullName;
        try
        {
            var sine = new float[3 * Rate];
            for (var i = 0; i < sine.Length; i++)
            {
                // 997 and 44100 share no factor, so the samples pass through 44100 different
                // phases before they repeat.
                sine[i] = (float)(0.25 * Math.Sin(2 * Math.PI * 997 * i / Rate));
            }
            foreach (var (name, signal) in new[] { ("sine", sine), ("speech", new SpeechFixture { PeakDb = -9 }.Samples()) })
            {
                var (lufs, _) = EbuR128.Measure(folder, name, signal, Rate);
                Assert.InRange(Loudness.Integrated(signal, Rate), lufs - 0.3, lufs + 0.3);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ALoudTakeIsLoweredRatherThanPassingTheCeiling()
    {
        // Sparse peaks over a quiet body: reaching −20 LUFS would need a peak above −1 dBTP.
        var samples = new SpeechFixture { PeakDb = -30 }.Samples();
        // Puts eight single-sample spikes at 1.0 to 2.75 s, inside the speech, so trimming keeps
        // them. At 0.6 they lie near -4.4 dBFS, and a gain above roughly 3.4 dB would carry them
        // past -1 dBTP.
        for (var i = Rate; i < 3 * Rate; i += Rate / 4)
        {
            samples[i] = 0.6f;
        }

        var processed = TakeProcessor.Process(samples, Rate, new TakeSettings());

        // The lower bound shows that the gain still goes nearly up to the ceiling; the next check
        // shows that loudness, not the peak, gave way.
        Assert.InRange(processed.TruePeakAfter, -1.5, TakeProcessor.PeakCeilingDb + 0.001);
        Assert.True(processed.LoudnessAfter < -20.5);
    }

    [Fact]
    public void AFarAwayTakeIsTooQuietAndAnOverdrivenOneClipped()
    {
        var far = TakeProcessor.Process(new SpeechFixture { PeakDb = -38, NoiseDb = -90 }.Samples(), Rate, new TakeSettings());
        // The speech peaks at -12 + 18 = +6 dBFS, about twice full scale, before the fixture
        // clamps it to ±1, which flattens its tops.
        var near = TakeProcessor.Process(new SpeechFixture { OverdriveDb = 18 }.Samples(), Rate, new TakeSettings());
        var fine = TakeProcessor.Process(new SpeechFixture().Samples(), Rate, new TakeSettings());

        Assert.True(far.HasSpeech);
        Assert.Equal((true, false), (far.TooQuiet, far.Clipped));
        // GainDb is not capped at MostGainDb: a take that is too quiet reports a value beyond the
        // limit.
        Assert.True(far.GainDb > TakeProcessor.MostGainDb);
        Assert.Equal((false, true), (near.TooQuiet, near.Clipped));
        Assert.Equal((false, false), (fine.TooQuiet, fine.Clipped));
    }

    [Fact]
    public void NoiseReductionLowersSteadyRoomNoiseAndKeepsTheWords()
    {
        var take = new SpeechFixture { NoiseDb = -42 };
        var samples = take.Samples();
        var plain = TakeProcessor.Process(samples, Rate, new TakeSettings());
        var reduced = TakeProcessor.Process(samples, Rate, new TakeSettings { NoiseReduction = true });

        // The kept lead (before the words) is noise only: it is quieter once reduced.
        var lead = (int)(0.2 * Rate);
        // Both takes are brought to a like loudness, so their leads can be compared directly. A
        // factor of 0.5 asks for at least 6 dB less noise, and the loudness check after it shows
        // that the result as a whole was not just turned down.
        Assert.True(Rms(reduced.Samples.AsSpan(0, lead)) < Rms(plain.Samples.AsSpan(0, lead)) * 0.5);
        Assert.InRange(reduced.LoudnessAfter, -20.3, -19.7);
    }

    /// <summary>
    /// Sums in double so that many small squares keep their precision. An empty span gives NaN,
    /// which makes any less-than comparison false.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var v in samples)
        {
            sum += (double)v * v;
        }
        return Math.Sqrt(sum / samples.Length);
    }
}
