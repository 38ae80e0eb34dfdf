/*
 * Records the sink's monitor while a steady tone is ducked or faded, then judges the recording
 * rather than the player alone. The samples are cut into 10 ms windows of level in dB, and the
 * moments of change are found in those levels, not taken from the clock, so the delay between a
 * call and its sound does not matter. Medians around those moments give the depth, and the largest
 * jump between samples, held against the steady tone's own, shows whether the gain moved smoothly.
 */
using Solvenna.Core.Platform;
using Solvenna.Desktop.Audio;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Audio;

/// <summary>
/// The ducking and the fades, heard at the speaker's monitor: a continuous tone plays as the
/// music, and what the sink receives shows the depth, the absence of a click and the fade's curve.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class GainShapingTests
{
    [SoundFact]
    public void DuckingLowersTheMusicByTheSetDepthWithoutAClickAndBringsItBack()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var player = PlayTone(host, Fixtures.ContinuousTone());
        var shaping = (IGainShaping)player;

        var path = data.File("monitor.raw");
        // The recorder is disposed at the end of this block, before the file is read back, so the
        // analysis works on a finished recording.
        using (var recorder = ToneRecording.Start(path))
        {
            Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
            host.RunFor(1.2);
            shaping.Duck(true, 8);
            host.RunFor(1.5);
            // Eight dB down is a gain of 10^(-8/20) = 0.398. The player's volume of 0.5 is not
            // part of this number.
            Assert.InRange(shaping.ShapedGain, 0.38f, 0.42f);
            shaping.Duck(false, 8);
            host.RunFor(1.5);
        }
        var samples = ToneLevels.Read(path);
        var levels = ToneLevels.WindowDb(samples);
        var loud = levels.Max();
        // The tone starts at the first window within 3 dB of the loudest, which skips any silence
        // at the head of the recording.
        var first = Array.FindIndex(levels, l => l > loud - 3);
        // Before, well inside the duck (past the attack), and after the release.
        var down = ToneLevels.FirstAtOrUnder(levels, first, loud - 4);
        Assert.True(down > first, "the tone was never lowered");
        // The median starts 10 windows after the onset and stops 20 before the crossing, which
        // keeps both edges out of it.
        var before = ToneLevels.MedianDb(levels, first + 10, down - first - 30);
        var during = ToneLevels.MedianDb(levels, down + 40, 80);
        var up = Array.FindIndex(levels, down + 40, l => l > during + 4);
        Assert.True(up > 0, "the tone never came back up");
        var after = ToneLevels.MedianDb(levels, up + 70, 30);
        Assert.InRange(before - during, 7, 9);
        Assert.InRange(after - before, -1, 1);

        // No click: the steps while the gain moves are no larger than the tone's own.
        var own = ToneLevels.LargestStep(samples, (first + 10) * ToneLevels.Window, (down - 20) * ToneLevels.Window);
        var attack = ToneLevels.LargestStep(samples, (down - 20) * ToneLevels.Window, (down + 40) * ToneLevels.Window);
        var release = ToneLevels.LargestStep(samples, (up - 20) * ToneLevels.Window, (up + 80) * ToneLevels.Window);
        // The margin is 1% of the tone's own step plus two 16-bit steps, about 0.00006.
        Assert.True(attack <= own * 1.01 + (2 / 32768.0), $"attack step {attack:F5} against the tone's {own:F5}");
        Assert.True(release <= own * 1.01 + (2 / 32768.0), $"release step {release:F5} against the tone's {own:F5}");
        var found = ToneRecording.Analyse(path);
        Assert.True(found.Gaps == 0 && found.Steps == 0, $"the tone broke off or skipped: {found}");
        Assert.Equal(44100, StreamShaper.DeviceRate);
    }

    [SoundFact]
    public void AFadeFollowsItsCurveToSilenceWithoutAClick()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var player = PlayTone(host, Fixtures.ContinuousTone());
        var shaping = (IGainShaping)player;

        var path = data.File("monitor.raw");
        using (var recorder = ToneRecording.Start(path))
        {
            Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
            host.RunFor(1.0);
            shaping.FadeOut(2);
            host.RunFor(3.0);
            // The fade takes 2 s and 3 s have run, so the gain must be exactly zero, not merely
            // small.
            Assert.Equal(0f, shaping.ShapedGain);
            Assert.True(player.IsPlaying, "a faded layer plays on, silent, until it is stopped");
        }
        var samples = ToneLevels.Read(path);
        var levels = ToneLevels.WindowDb(samples);
        var loud = levels.Max();
        var first = Array.FindIndex(levels, l => l > loud - 3);
        var steady = ToneLevels.MedianDb(levels, first + 10, 40);
        // Half the gain (−6 dB) falls at the curve's middle, a tenth (−20 dB) at 0.795 of it.
        var half = ToneLevels.FirstAtOrUnder(levels, first, steady - 6.02);
        var tenth = ToneLevels.FirstAtOrUnder(levels, first, steady - 20);
        var silent = ToneLevels.FirstAtOrUnder(levels, first, -80);
        Assert.True(half > 0 && tenth > half && silent > tenth, $"the fade did not run down: {half} {tenth} {silent}");
        var ms = (tenth - half) * 10;
        // On a 2 s fade the two points lie (0.795 - 0.5) x 2000 = 590 ms apart, which four or more
        // windows of error would break.
        Assert.InRange(ms, 590 - 40, 590 + 40);
        Assert.InRange((silent - half) * 10, 900, 1100);
        // Half the gain comes 1 s into the fade, so 100 windows earlier is its start, and the
        // tone's own step is measured before that.
        var own = ToneLevels.LargestStep(samples, (first + 10) * ToneLevels.Window, (half - 100) * ToneLevels.Window);
        var fade = ToneLevels.LargestStep(samples, (half - 100) * ToneLevels.Window, samples.Length);
        Assert.True(fade <= own * 1.01 + (2 / 32768.0), $"fade step {fade:F5} against the tone's {own:F5}");
    }

    /// <summary>
    /// Returns with the tone already playing for 0.4 s, so a recording started afterwards does not
    /// depend on the load or the start.
    /// </summary>
    private static IAudioPlayer PlayTone(Solvenna.Desktop.Hosting.DesktopHost host, string file)
    {
        host.Frame();
        var load = host.Platform.AudioLoader.Load("file://" + file, AudioType.Wav);
        Assert.True(host.RunUntil(() => load.IsDone, 10), "the tone never loaded");
        var player = host.Audio.CreatePlayer("AudioMusic");
        player.Clip = load.Clip;
        player.Volume = 0.5f;
        player.Play();
        host.RunFor(0.4);
        return player;
    }
}
