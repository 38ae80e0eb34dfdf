using Solvenna.Core.Platform;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Audio;

/// <summary>
/// Starts and stops sound on the device's frame for their moment, whatever the step that takes
/// them and wherever the device's mixing periods fall: heard at the sink's monitor.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class PlacedStartTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Rate = 44100;

    /// <summary>1 ms steps of the level: the resolution of every onset and end measured here.</summary>
    private const int Step = Rate / 1000;

    private const double Low = 441;
    private const double High = 1000;

    /// <summary>How far a measured distance may be from the one the starts were given, in seconds.</summary>
    private const double Tolerance = 0.005;

    /// <summary>The same for a length, measured between an onset and an end: two crossings of the level, each to its 1 ms step.</summary>
    private const double LengthTolerance = 0.008;

    [SoundTheory]
    [InlineData(0.0)]
    [InlineData(0.035)]
    [InlineData(0.07)]
    public void ALayerStartedLateSoundsAtTheDistanceItWasDueFromTheOneBefore(double late)
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var music = Player(host, Fixtures.ContinuousTone(), "AudioMusic");
        var voice = Player(host, Burst(), "Recording1");
        var path = data.File("monitor.raw");
        double first;
        using (var recorder = ToneRecording.Start(path))
        {
            Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
            host.RunFor(0.3);
            first = host.Clock.RealTime;
            music.Play();
            // The voice is due a second later; the step that starts it comes `late` after that,
            // as a slow frame or the dimmed screen's would.
            RunTo(host, first + 1.0 + late);
            ((IPlacedStart)voice).PlayDueAt(first + 1.0);
            host.RunFor(1.2);
        }
        var samples = ToneLevels.Read(path);
        var musicOnset = Onset(samples, Low, 0);
        var voiceOnset = Onset(samples, High, musicOnset + (Rate / 2));
        var distance = (voiceOnset - musicOnset) / (double)Rate;
        output.WriteLine(FormattableString.Invariant($"started {late * 1000:F0} ms late: heard {distance * 1000:F1} ms after the layer before (due 1000)"));
        Assert.InRange(distance, 1.0 - Tolerance, 1.0 + Tolerance);
    }

    [SoundFact]
    public void AClipThatDoesNotLoopIsHeardToItsLastFrameAndAStopEndsTheSoundWhenItWasCalled()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var music = Player(host, Fixtures.ContinuousTone(), "AudioMusic");
        var voice = Player(host, Burst(), "Recording1");
        var path = data.File("monitor.raw");
        double started, stopped;
        using (var recorder = ToneRecording.Start(path))
        {
            Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
            host.RunFor(0.3);
            started = host.Clock.RealTime;
            music.Play();
            voice.Play();
            RunTo(host, started + 1.3);
            stopped = host.Clock.RealTime;
            music.Stop();
            host.RunFor(0.8);
        }
        var samples = ToneLevels.Read(path);
        var musicOnset = Onset(samples, Low, 0);
        var voiceOnset = Onset(samples, High, 0);
        // The burst is half a second: raylib on its own stops a stream as its last half-buffer
        // is filled, so up to 93 ms of its end went unheard.
        var voiceHeard = (End(samples, High, voiceOnset) - voiceOnset) / (double)Rate;
        Assert.InRange(voiceHeard, 0.5 - LengthTolerance, 0.5 + LengthTolerance);
        var musicHeard = (End(samples, Low, musicOnset) - musicOnset) / (double)Rate;
        output.WriteLine(FormattableString.Invariant($"clip heard {voiceHeard * 1000:F1} ms of 500; stopped layer heard {musicHeard * 1000:F1} ms of {(stopped - started) * 1000:F1}"));
        Assert.InRange(musicHeard, stopped - started - LengthTolerance, stopped - started + LengthTolerance);
    }

    [SoundFact]
    public void TheDeviceClockKnowsTheRateAndDrawsItsLineOnceTheDeviceHasMixedAWhile()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var music = Player(host, Fixtures.ContinuousTone(), "AudioMusic");
        music.Play();
        Assert.True(host.RunUntil(() => Solvenna.Desktop.Audio.DeviceClock.Ready, 5), "the device's clock never drew its line");
        Assert.Equal(Rate, Solvenna.Desktop.Audio.DeviceClock.Rate);
        // The line gives now a frame near the frames mixed: ahead of them by no more than the
        // sound server's buffer and a period.
        var now = Solvenna.Desktop.Audio.DeviceClock.FrameAt(System.Diagnostics.Stopwatch.GetTimestamp());
        var mixed = Solvenna.Desktop.Audio.DeviceClock.Frames;
        Assert.InRange((now - mixed) / (double)Rate, -0.2, 0.2);
        music.Stop();
    }

    private static string Burst() =>
        Fixtures.Made("burst-1000.wav", "-f", "lavfi", "-i", "sine=frequency=1000:duration=0.5:sample_rate=44100", "-ac", "2");

    private static IAudioPlayer Player(DesktopHost host, string file, string name)
    {
        host.Frame();
        var load = host.Platform.AudioLoader.Load("file://" + file, AudioType.Wav);
        Assert.True(host.RunUntil(() => load.IsDone, 10), "the clip never loaded");
        var player = host.Audio.CreatePlayer(name);
        player.Clip = load.Clip;
        player.Volume = 0.5f;
        return player;
    }

    private static void RunTo(DesktopHost host, double realTime)
    {
        while (host.Clock.RealTime < realTime - 0.004)
        {
            host.Frame();
        }
        while (host.Clock.RealTime < realTime)
        {
            Thread.SpinWait(100);
        }
    }

    // The level of `hz` in each 1 ms step, over the 10 ms that end with it (Goertzel).
    private static double[] Levels(float[] samples, double hz)
    {
        const int Span = 10 * Step;
        var coefficient = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        var levels = new double[samples.Length / Step];
        for (var k = 0; k < levels.Length; k++)
        {
            var end = (k + 1) * Step;
            double s1 = 0, s2 = 0;
            for (var i = Math.Max(end - Span, 0); i < end; i++)
            {
                var s0 = samples[i] + (coefficient * s1) - s2;
                s2 = s1;
                s1 = s0;
            }
            levels[k] = Math.Sqrt(Math.Max((s1 * s1) + (s2 * s2) - (coefficient * s1 * s2), 0));
        }
        return levels;
    }

    // The sample where the tone `hz` first stands at half its level, from `from` on.
    private static int Onset(float[] samples, double hz, int from)
    {
        var levels = Levels(samples, hz);
        var half = levels.Max() / 2;
        var k = Array.FindIndex(levels, from / Step, l => l >= half);
        Assert.True(k >= 0, $"no tone of {hz} Hz was heard");
        // The window crosses half its level when half of it holds the tone.
        return ((k + 1) * Step) - (5 * Step);
    }

    // The sample where the tone `hz` that began at `onset` falls under half its level.
    private static int End(float[] samples, double hz, int onset)
    {
        var levels = Levels(samples, hz);
        var half = levels.Max() / 2;
        var k = Array.FindIndex(levels, (onset / Step) + 20, l => l < half);
        Assert.True(k >= 0, $"the tone of {hz} Hz never ended");
        return ((k + 1) * Step) - (5 * Step);
    }
}
