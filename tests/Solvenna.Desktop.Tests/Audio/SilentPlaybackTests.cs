/*
 * Runs the audio system in silent mode on a virtual clock. Time passes only through clock.Advance,
 * so positions can be checked to a millisecond with no waiting and no sound hardware.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.Platform.Headless;
using Solvenna.Desktop.Audio;

namespace Solvenna.Desktop.Tests.Audio;

/// <summary>Without an output device the players keep time exactly as with one, in silence.</summary>
public sealed class SilentPlaybackTests
{
    [Fact]
    public void PlayersKeepTimeLoopAndEndWithoutADevice()
    {
        var clock = new VirtualClock();
        var audio = new RaylibAudioSystem(NullLogger.Instance, clock, silent: true);
        Assert.False(audio.HasOutputDevice);
        var player = audio.CreatePlayer("AudioInduction");
        // 88200 samples at 44100 Hz: a clip of two seconds.
        player.Clip = audio.CreateClip("Tone", 44100 * 2, 1, 44100);
        player.Play();
        clock.Advance(0.5);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Time, 0.001);

        player.Pause();
        // This second passes while paused and must not count.
        clock.Advance(1);
        Assert.Equal(0.5, player.Time, 0.001);
        player.UnPause();
        player.Time = 1.5;
        player.Loop = true;
        // 1.5 plus 1 is 2.5, which wraps in the two-second clip to 0.5.
        clock.Advance(1);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Time, 0.001);

        player.Loop = false;
        // From 0.5, two more seconds would reach 2.5, past the end, so without looping the player
        // stops.
        clock.Advance(2);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void TimeSetWhileStoppedIsWherePlayStarts()
    {
        var clock = new VirtualClock();
        var player = new RaylibAudioSystem(NullLogger.Instance, clock, silent: true).CreatePlayer("AudioMusic");
        player.Clip = new RaylibClip("Music", new float[44100 * 10], 44100 * 10, 1, 44100);
        // Set before Play: the start has to keep it, giving 4 + 1 = 5 below, while Stop returns
        // the position to 0.
        player.Time = 4;
        player.Play();
        clock.Advance(1);
        Assert.Equal(5, player.Time, 0.001);
        player.Stop();
        Assert.Equal(0, player.Time);
        Assert.False(player.IsPlaying);
    }
}
