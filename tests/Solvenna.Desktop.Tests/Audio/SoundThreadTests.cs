using System.Diagnostics;
using System.Text.RegularExpressions;
using Solvenna.Core.Platform;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Audio;

/// <summary>The sound is fed by its own thread: what the frames do never reaches the speaker.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SoundThreadTests
{
    [SoundFact]
    public void AToneSoundsOnWithoutAGapOrASkipWhileTheFrameLoopStalls()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        var load = host.Platform.AudioLoader.Load("file://" + Fixtures.ContinuousTone(), AudioType.Wav);
        Assert.True(host.RunUntil(() => load.IsDone, 10), "the tone never loaded");
        var player = host.Audio.CreatePlayer("AudioMusic");
        player.Clip = load.Clip;
        player.Volume = 0.5f;
        player.Play();
        host.RunFor(0.4);

        var path = data.File("monitor.raw");
        using (var recorder = ToneRecording.Start(path))
        {
            Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
            host.RunFor(0.5);
            var pumps = host.Audio.Feeder!.Pumps;
            // The window's thread stalls for far longer than the stream's buffer lasts: no frame,
            // no input, no update runs, as when the machine is busy or a frame takes long.
            Thread.Sleep(1500);
            Assert.True(host.Audio.Feeder.Pumps > pumps + 50, "the sound's thread stood still with the frames");
            host.RunFor(1.0);
        }
        var found = ToneRecording.Analyse(path);
        Assert.True(found.Seconds > 2.5, $"only {found.Seconds:F2} s of tone reached the speaker");
        Assert.True(found.Gaps == 0 && found.Dropouts == 0, $"the tone broke off: {found}");
        Assert.True(found.Steps == 0, $"the tone skipped: {found}");
        Assert.True(player.IsPlaying);
    }

    [SoundFact]
    public void TheSoundServerHoldsADesktopSizedBufferForTheDevice()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        var load = host.Platform.AudioLoader.Load("file://" + Fixtures.ContinuousTone(), AudioType.Wav);
        Assert.True(host.RunUntil(() => load.IsDone, 10), "the tone never loaded");
        var player = host.Audio.CreatePlayer("AudioMusic");
        player.Clip = load.Clip;
        player.Volume = 0.2f;
        player.Play();
        host.RunFor(0.5);

        // The server's own account of this process's stream: a game-sized buffer (about 20 ms)
        // turns any stall of 20 ms into a skip of the whole mix.
        var start = new ProcessStartInfo("pactl", "list sink-inputs") { RedirectStandardOutput = true, UseShellExecute = false };
        using var pactl = Process.Start(start)!;
        var listing = pactl.StandardOutput.ReadToEnd();
        pactl.WaitForExit();
        var ours = listing.Split("Sink Input #").Single(b => b.Contains($"application.process.id = \"{Environment.ProcessId}\"", StringComparison.Ordinal));
        var usec = long.Parse(Regex.Match(ours, @"Buffer Latency: (\d+) usec").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(usec / 1000.0, 50, 150);
        player.Stop();
    }
}
