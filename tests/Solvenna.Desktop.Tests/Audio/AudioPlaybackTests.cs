/*
 * Plays real clips through the desktop audio system and checks state and position after the host
 * has run for a stretch of time. Clips come from files through the loader or from samples written
 * by the test. Positions are held to ranges, since playback runs on a real device and does not
 * stop exactly on a given moment. Each test owns its data folder and host, and runs one frame
 * before it touches the audio.
 */
using Solvenna.Core.Platform;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Audio;

[Collection(DesktopCollection.Name)]
public sealed class AudioPlaybackTests
{
    /// <summary>
    /// Runs the host until the load finishes, for at most 10 seconds, then requires both error
    /// kinds to be absent before the clip is returned. A test that gets a clip from here can
    /// therefore blame any later failure on playback.
    /// </summary>
    private static IAudioClip LoadClip(DesktopHost host, string path, AudioType type)
    {
        var load = host.Platform.AudioLoader.Load("file://" + path, type);
        Assert.True(host.RunUntil(() => load.IsDone, 10), "the file never loaded");
        Assert.Null(load.Error);
        Assert.Null(load.DecodeError);
        Assert.NotNull(load.Clip);
        return load.Clip!;
    }

    [SoundTheory]
    [InlineData("ogg", AudioType.OggVorbis)]
    [InlineData("mp3", AudioType.Mpeg)]
    [InlineData("wav", AudioType.Wav)]
    public void FileClipPlaysPausesSeeksAndLoops(string extension, AudioType type)
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        Assert.True(host.Audio.HasOutputDevice, "the sound server has no speaker");
        var clip = LoadClip(host, Fixtures.Tone(extension), type);
        // The upper bound leaves 0.08 seconds over the three of the tone, and the same range
        // serves all three formats.
        Assert.InRange(clip.Length, 2.95, 3.08);
        Assert.Equal(44100, clip.Frequency);

        var player = host.Audio.CreatePlayer("AudioMusic");
        player.Clip = clip;
        player.Play();
        host.RunFor(0.6);
        Assert.True(player.IsPlaying);
        // 0.6 seconds of running should put the position near 0.6; the range allows about a
        // quarter second for a late start and more for an overrun.
        Assert.InRange(player.Time, 0.35, 0.95);

        player.Pause();
        // The position is read after Pause, so the comparison below measures only drift during the
        // pause, at most 0.03 seconds.
        var paused = player.Time;
        host.RunFor(0.3);
        Assert.False(player.IsPlaying);
        Assert.Equal(paused, player.Time, 0.03);

        player.UnPause();
        host.RunFor(0.3);
        Assert.True(player.IsPlaying);
        // 0.3 seconds have run since the resume, and more than 0.12 of them must show in the
        // position.
        Assert.True(player.Time > paused + 0.12, $"time stood still after resuming ({player.Time} after {paused})");

        player.Time = 2.0;
        // Read straight after the seek, with no frame run between: the new position must be
        // visible at once, give or take what plays meanwhile.
        Assert.InRange(player.Time, 1.95, 2.12);
        player.Volume = 0.25f;
        Assert.Equal(0.25f, player.Volume);

        // Looping carries the clip over its end and starts again from the top.
        player.Loop = true;
        // From about 2.0, 1.5 seconds lead to 3.5, which in a clip of three seconds wraps to about
        // 0.5. Without the wrap the player would have stopped.
        host.RunFor(1.5);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.1, 1.2);

        player.Loop = false;
        // At most 1.2 seconds into the clip when looping is turned off, the player has at least
        // about 1.8 left, so 4 seconds are ample to reach the end.
        Assert.True(host.RunUntil(() => !player.IsPlaying, 4), "a clip that does not loop kept playing past its end");
        player.Stop();
        Assert.Equal(0, player.Time);
    }

    [SoundFact]
    public void TwelvePlayersSoundAtOnce()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        var clip = LoadClip(host, Fixtures.Tone("ogg"), AudioType.OggVorbis);
        var players = Enumerable.Range(1, 12).Select(i => host.Audio.CreatePlayer("AudioRecorder" + i)).ToList();
        foreach (var p in players)
        {
            p.Clip = clip;
            p.Volume = 0.08f;
            p.Play();
        }
        // 0.8 seconds is well short of the clip's three, so a player that is no longer playing was
        // cut off and did not simply finish. All twelve share one clip, yet each keeps its own
        // position.
        host.RunFor(0.8);
        foreach (var p in players)
        {
            Assert.True(p.IsPlaying, p.Name + " stopped");
            Assert.InRange(p.Time, 0.5, 1.2);
        }
    }

    [SoundFact]
    public void ClipMadeFromSamplesPlaysAndReadsBack()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        // 44100 samples in one channel at 44100 Hz make exactly one second.
        var clip = host.Audio.CreateClip("Recording", 44100, 1, 44100);
        var tone = Enumerable.Range(0, 44100).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 330 * i / 44100))).ToArray();
        Assert.True(clip.SetData(tone, 0));
        var back = new float[100];
        Assert.True(clip.GetData(back, 1000));
        // The read began at sample 1000, so back[0] must match tone[1000]; the tolerance allows
        // for a small rounding loss.
        Assert.Equal(tone[1000], back[0], 0.0001);

        var player = host.Audio.CreatePlayer("AudioRecorder1");
        player.Clip = clip;
        player.Play();
        host.RunFor(0.4);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.2, 0.7);
        // About 0.6 seconds are left after the 0.4 above, so 2 seconds suffice for the player to
        // stop by itself.
        Assert.True(host.RunUntil(() => !player.IsPlaying, 2), "a one-second recording played on");
    }

    [SoundFact]
    public void BytesThatAreNotOfTheTypeGiveADecodeError()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        var wrong = data.File("not-audio.ogg");
        File.WriteAllText(wrong, "<html>not found</html>");
        var load = host.Platform.AudioLoader.Load("file://" + wrong, AudioType.OggVorbis);
        Assert.True(host.RunUntil(() => load.IsDone, 5));
        // The file was read without trouble, so Error stays null and only DecodeError is set.
        // Callers have to look at both before they use the clip.
        Assert.Null(load.Error);
        Assert.Null(load.Clip);
        Assert.NotNull(load.DecodeError);

        var missing = host.Platform.AudioLoader.Load("file://" + data.File("missing.wav"), AudioType.Wav);
        Assert.True(host.RunUntil(() => missing.IsDone, 5));
        // The message is the app's own words, without the platform's text and its path.
        Assert.Equal("The file is missing.", missing.Error);
        Assert.Null(missing.Clip);
    }
}
