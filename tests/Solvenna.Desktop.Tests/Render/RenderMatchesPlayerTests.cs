using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Player;
using Solvenna.Core.Render;
using Solvenna.Desktop.Render;
using Solvenna.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Solvenna.Desktop.Tests.Render;

/// <summary>The offline render of a program sounds like the player playing it in the real window.</summary>
[Collection(DesktopCollection.Name)]
public sealed class RenderMatchesPlayerTests(ITestOutputHelper output)
{
    private const int Rate = 44100;

    /// <summary>5 ms windows: the onsets' resolution.</summary>
    private const int Window = 220;

    /// <summary>20 ms windows of the envelopes: whole periods of every layer's pitch, so a window's level does not ripple with the phase.</summary>
    private const int EnvelopeWindow = 882;

    private const double Compared = 60;

    /// <summary>How far an affirmation heard at the sink may be from the render's, in seconds.</summary>
    private const double OnsetTolerance = 0.030;

    [SoundFact]
    public async Task TheRenderAndThePlayerAtTheSinkAgreeInEnvelopeAndAffirmationOnsets()
    {
        using var data = new TempDirectory();
        RenderLayout.Put(data, technique: 10, music: 75);
        var (host, service) = TestHosts.App(data, embedded: true);
        var monitor = data.File("monitor.raw");
        try
        {
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            Assert.True(host.RunUntil(() => stat.url is not null && host.Scene.Find(FormNames.Login)!.ActiveInHierarchy, 15), "start-up never finished");
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            var play = host.Scene.Find<PlayControl>(ScriptNames.Play)!;
            using (var recorder = ToneRecording.Start(monitor))
            {
                Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
                host.RunFor(0.5);
                host.Scene.Find(FormNames.Play)!.SetActive(true);
                host.Scene.Find(FormNames.Login)!.SetActive(false);
                play.MusicLoaded = play.InductionLoaded = play.AffirmationsLoaded = play.AudioPlaying = play.LoadAudio = false;
                play.TakeProgram(RenderLayout.Program, 1);
                play.PlayInboxObject();
                Assert.True(host.RunUntil(() => play.AudioPlaying, 30), "the program never started: " + host.Scene.Find<Solvenna.Core.Scene.Label>("PlayForm/downloaderror")!.Text);
                host.RunFor(Compared + 3);
            }
        }
        finally
        {
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }

        var export = new ProgramExport(data.Path, LocalFileSystem.Instance, new RaylibRenderDecoder(), NoRenderEncoder.Instance);
        var media = export.LoadMedia(RenderLayout.Program, out var missing);
        Assert.True(media is not null, missing);
        var rendered = Mono(RenderPlan.For(RenderLayout.Program, media), (int)((Compared + 1) * Rate));
        var heard = Recorded(File.ReadAllBytes(monitor));

        var renderedEnvelope = Envelope(rendered, 0);
        var windows = (int)(Compared * Rate / EnvelopeWindow);
        var heardEnvelope = Envelope(heard, 0);
        Assert.True(heardEnvelope.Length > windows, $"only {heard.Length / (double)Rate:F1} s were recorded");
        // The recording began before the program: its start is found by the envelope, window by
        // window, then to the millisecond.
        var (coarse, _) = BestLag(renderedEnvelope, heardEnvelope, windows);
        var (lag, best) = (0, double.MinValue);
        for (var offset = Math.Max((coarse - 1) * EnvelopeWindow, 0); offset <= (coarse + 1) * EnvelopeWindow; offset += Rate / 1000)
        {
            var c = Correlation(renderedEnvelope.AsSpan(0, windows), Envelope(heard, offset).AsSpan(0, windows));
            if (c > best)
            {
                (lag, best) = (offset, c);
            }
        }
        Assert.True(best >= 0.95, $"the envelopes agree only to {best:F3} (the program starts {lag / (double)Rate:F3} s into the recording)");

        var renderedOnsets = Onsets(rendered, 0);
        var heardOnsets = Onsets(heard, lag).Where(t => t < Compared).ToList();
        var scheduled = RenderPlan.For(RenderLayout.Program, media).Schedule.Onsets(Compared).Select(o => o.Start).ToList();
        Assert.True(scheduled.Count >= 5, "the comparison should cover several affirmations");
        var expected = renderedOnsets.Where(t => t < Compared).ToList();
        Assert.Equal(scheduled.Count, expected.Count);
        Assert.All(scheduled.Zip(expected), p => Assert.InRange(p.Second - p.First, -0.006, 0.006));
        Assert.True(heardOnsets.Count == expected.Count, $"heard {heardOnsets.Count} affirmations, the render has {expected.Count}: {string.Join(", ", heardOnsets.Select(t => t.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))}");
        var late = expected.Zip(heardOnsets, (want, got) => got - want).ToList();
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"envelope correlation {best:F4}; onsets heard minus rendered: {string.Join(", ", late.Select(d => (d * 1000).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))} ms"));
        // The player starts each affirmation on the device's frame for the moment the schedule
        // gave it, not at the device's next mixing period (60–80 ms apart here).
        Assert.True(late.All(d => Math.Abs(d) <= OnsetTolerance), "affirmation onsets off by " + string.Join(", ", late.Select(d => (d * 1000).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms")));
    }

    private static float[] Mono(RenderPlan plan, int frames)
    {
        // What the player plays, its ducking under the voice (the default depth) too.
        var mix = new ProgramMix(plan, [new RenderDucking(plan).Shape]);
        var block = new float[ProgramMix.BlockFrames * 2];
        var mono = new float[frames];
        var at = 0;
        int n;
        while (at < frames && (n = mix.Read(block)) > 0)
        {
            for (var i = 0; i < n && at < frames; i++, at++)
            {
                mono[at] = (block[2 * i] + block[(2 * i) + 1]) / 2;
            }
        }
        return mono;
    }

    private static float[] Recorded(byte[] bytes)
    {
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        }
        return samples;
    }

    // The RMS level of each 20 ms window from sample `from`.
    private static double[] Envelope(float[] samples, int from)
    {
        var windows = new double[(samples.Length - from) / EnvelopeWindow];
        for (var w = 0; w < windows.Length; w++)
        {
            double sum = 0;
            var start = from + (w * EnvelopeWindow);
            for (var i = start; i < start + EnvelopeWindow; i++)
            {
                sum += samples[i] * (double)samples[i];
            }
            windows[w] = Math.Sqrt(sum / EnvelopeWindow);
        }
        return windows;
    }

    // The offset (in windows) of the rendered envelope within the recorded one where their
    // normalised cross-correlation over the first windows is highest, and that correlation.
    private static (int Lag, double Correlation) BestLag(double[] rendered, double[] heard, int windows)
    {
        var best = (Lag: 0, Correlation: double.MinValue);
        for (var lag = 0; lag + windows <= heard.Length; lag++)
        {
            var c = Correlation(rendered.AsSpan(0, windows), heard.AsSpan(lag, windows));
            if (c > best.Correlation)
            {
                best = (lag, c);
            }
        }
        return best;
    }

    private static double Correlation(ReadOnlySpan<double> a, ReadOnlySpan<double> b)
    {
        double ma = 0, mb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ma += a[i];
            mb += b[i];
        }
        ma /= a.Length;
        mb /= b.Length;
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }
        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    // When the affirmations' tone starts, in seconds from sample `from`: the 5 ms windows whose
    // level at the recordings' pitch (Goertzel) rises past half of its loudest.
    private static bool Holds(List<double> levels, int from, double threshold)
    {
        const int Tenth = Rate / Window / 10;
        return from + Tenth <= levels.Count && levels.Skip(from).Take(Tenth).All(l => l > threshold);
    }

    private static List<double> Onsets(float[] samples, int from)
    {
        var levels = new List<double>();
        var coefficient = 2 * Math.Cos(2 * Math.PI * RenderLayout.RecordingHz / Rate);
        for (var start = from; start + Window <= samples.Length; start += Window)
        {
            double s1 = 0, s2 = 0;
            for (var i = start; i < start + Window; i++)
            {
                var s0 = samples[i] + (coefficient * s1) - s2;
                s2 = s1;
                s1 = s0;
            }
            levels.Add(Math.Sqrt(Math.Max((s1 * s1) + (s2 * s2) - (coefficient * s1 * s2), 0)));
        }
        var threshold = levels.Max() / 2;
        var onsets = new List<double>();
        var on = false;
        for (var w = 0; w < levels.Count; w++)
        {
            // A click (a stream that ends) reaches every pitch for a moment; an affirmation's
            // tone holds for a tenth of a second at least.
            if (!on && levels[w] > threshold && Holds(levels, w, threshold))
            {
                // The window where it crosses: interpolated to its part of the window before.
                var before = w > 0 ? levels[w - 1] : 0;
                var part = levels[w] > before ? (threshold - before) / (levels[w] - before) : 0;
                onsets.Add((w - 1 + part + 0.5) * Window / Rate);
                on = true;
            }
            else if (on && levels[w] < threshold / 4)
            {
                on = false;
            }
        }
        return onsets;
    }
}
