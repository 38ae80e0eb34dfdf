/*
 * Drives the player through key presses and desktop media commands on a headless host, and checks
 * what comes back: pause and play state, layer times, reports and the keep-awake flag. Each test
 * builds its own PlayerScene, while the media server is shared by the class. The usual order is
 * LayOut to write the audio files, OpenAndStart to hand the program over and wait until it plays,
 * then commands with the virtual clock run on between them. Some effects are read straight after a
 * command and others only after Host.Frame or Host.Run, so those steps can't be dropped.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Tests.Media;

namespace Solvenna.Core.Tests.Player;

/// <summary>The player's keys, the desktop's media controls, what the player reports to them, and the screen kept awake.</summary>
public sealed class PlayerMediaSessionTests(MediaServer server) : IClassFixture<MediaServer>
{
    [Fact]
    public void SpacePausesAndResumesTheArrowsSeekTenSecondsAndMMutesTheMusic()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 60);
        scene.OpenAndStart();
        // Fifteen seconds in leaves room for the whole seek sequence: right goes to 25, two lefts
        // go to 5, and the next left would pass zero. The 60 s technique is still playing at 25,
        // so both layers can be compared.
        scene.Host.Run(15);
        var keys = scene.Host.Media;

        keys.Press(PlayerKey.Space);
        Assert.True(scene.Play.Pauseall);
        Assert.False(scene.Music.IsPlaying);
        Assert.False(scene.Induction.IsPlaying);
        Assert.Equal("Audio is Paused", scene.Status);
        keys.Press(PlayerKey.Space);
        Assert.False(scene.Play.Pauseall);
        // The pause is checked at once, but the music is looked at only after one more frame
        // following the resume.
        scene.Host.Frame();
        Assert.True(scene.Music.IsPlaying);

        var at = scene.Music.Time;
        keys.Press(PlayerKey.Right);
        Assert.Equal(at + 10, scene.Music.Time, 0.05);
        // Technique and music have to move together, or the spoken part would drift from the time
        // line.
        Assert.Equal(at + 10, scene.Induction.Time, 0.05);
        keys.Press(PlayerKey.Left);
        keys.Press(PlayerKey.Left);
        Assert.Equal(at - 10, scene.Music.Time, 0.05);
        // Back past the start holds at the start.
        keys.Press(PlayerKey.Left);
        keys.Press(PlayerKey.Left);
        Assert.Equal(0, scene.Music.Time, 0.05);

        var level = scene.Music.Volume;
        Assert.True(level > 0);
        keys.Press(PlayerKey.M);
        Assert.Equal(0, scene.Music.Volume);
        Assert.Equal(PlayControlMuted, scene.Status);
        // Muting takes the volume to zero and leaves the music running, so the time line goes on;
        // the second press must bring back the exact earlier level.
        Assert.True(scene.Music.IsPlaying);
        keys.Press(PlayerKey.M);
        Assert.Equal(level, scene.Music.Volume);
        Assert.Equal(string.Empty, scene.Status);
    }

    private const string PlayControlMuted = Core.Player.PlayControl.MusicMuted;

    [Fact]
    public void KeysActOnlyWhileThePlayerShowsButTheMediaControlsAlways()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.OpenAndStart();
        // Hiding the form leaves the program playing, which separates the two inputs: keys are
        // ignored now, while the media command further down still pauses.
        scene.Host.Find(FormNames.Play)!.SetActive(false);

        scene.Host.Media.Press(PlayerKey.Space);
        scene.Host.Media.Press(PlayerKey.M);
        Assert.False(scene.Play.Pauseall);
        Assert.True(scene.Music.Volume > 0);

        scene.Host.Media.Send(MediaCommand.PlayPause);
        Assert.True(scene.Play.Pauseall);
        Assert.False(scene.Music.IsPlaying);
    }

    [Fact]
    public void PlayPauseStopAndPlayAgainFromTheMediaControls()
    {
        using var scene = new PlayerScene(server);
        var media = scene.Host.Media;
        // Nothing is loaded: a play does nothing.
        media.Send(MediaCommand.Play);
        scene.Host.Run(1);
        Assert.False(scene.Play.AudioPlaying);

        scene.LayOut(inductionSeconds: 20);
        scene.OpenAndStart();
        scene.Host.Run(3);
        media.Send(MediaCommand.Pause);
        Assert.True(scene.Play.Pauseall);
        // A repeated Pause must stay paused. If it toggled as PlayPause does, the second one would
        // resume the music. The doubled Play below checks the same for resuming.
        media.Send(MediaCommand.Pause);
        Assert.True(scene.Play.Pauseall);
        var at = scene.Music.Time;
        // Five seconds pass on the clock while paused, and the music must stand still. After the
        // resume, one second of running adds about one second to the same place.
        scene.Host.Run(5);
        Assert.Equal(at, scene.Music.Time, 0.001);
        media.Send(MediaCommand.Play);
        media.Send(MediaCommand.Play);
        Assert.False(scene.Play.Pauseall);
        scene.Host.Run(1);
        Assert.True(scene.Music.IsPlaying);
        Assert.InRange(scene.Music.Time, at + 0.9, at + 1.1);

        // SeekTo carries a place in seconds from the start of the music, unlike the arrow keys,
        // which move by a step.
        media.Send(MediaCommand.SeekTo, 12);
        Assert.Equal(12, scene.Music.Time, 0.05);

        media.Send(MediaCommand.Stop);
        // The program counts as stopped at once, although the music is still fading. Running 2.3 s
        // gets past the two-second fade before the layer itself is checked.
        Assert.False(scene.Play.AudioPlaying);
        Assert.Equal(PlaybackState.Stopped, media.Current.State);
        // The music fades out over the stop's two seconds, then stops.
        Assert.Equal(2, scene.Music.FadeSeconds);
        scene.Host.Run(2.3);
        Assert.False(scene.Music.IsPlaying);
        // A stopped program that is still loaded starts again from its beginning.
        media.Send(MediaCommand.PlayPause);
        Assert.True(scene.Play.AudioPlaying);
        scene.Host.Run(1);
        // About one second after the restart the music is at about 1 s, so it did not go on from
        // the place where it was stopped.
        Assert.InRange(scene.Music.Time, 0.9, 1.1);
        Assert.Equal(PlaybackState.Playing, media.Current.State);
    }

    [Fact]
    public void NextAndPreviousSkipBetweenAffirmationsAndTheScheduleGoesOnFromThere()
    {
        using var scene = new PlayerScene(server);
        // With 3 s recordings and the 5 s gap, one affirmation follows another every 8 s, which is
        // where the 7.9 to 8.2 ranges below come from.
        scene.LayOut(inductionSeconds: 5, recordingSeconds: 3);
        scene.OpenAndStart();
        var media = scene.Host.Media;
        scene.Host.Run(2);
        // In the technique there is no affirmation to skip to.
        media.Send(MediaCommand.Next);
        Assert.Equal(0, scene.Recorder(1).PlayCount + scene.Recorder(2).PlayCount);

        scene.RunUntilPlayed(1);
        // One second into a 3 s recording, the skip has to cut off a recorder that is still
        // playing.
        scene.Host.Run(1);
        media.Send(MediaCommand.Next);
        Assert.False(scene.Recorder(1).IsPlaying);
        Assert.True(scene.Recorder(2).IsPlaying);
        Assert.Equal("I am calm 2", scene.Text("PlayForm/AffirmationText"));
        // The text on the form changes with the command itself; the report is read after a frame
        // has passed.
        scene.Host.Frame();
        Assert.Equal(2, media.Current.Track);
        Assert.Equal("I am calm 2", media.Current.Affirmation);

        scene.Host.Run(1);
        media.Send(MediaCommand.Previous);
        Assert.True(scene.Recorder(1).IsPlaying);
        Assert.Equal(2, scene.Recorder(1).PlayCount);
        var skipped = scene.Host.Clock.RealTime;

        // The schedule goes on from affirmation 1: 2 follows 3 s + 5 s later, once, and nothing of the skipped one's hand-over comes first.
        var second = scene.RunUntilPlayed(2, times: 2, maxSeconds: 12);
        Assert.InRange(second - skipped, 7.9, 8.2);
        // The second affirmation lasts 3 s, so two seconds later the third must still be silent. A
        // hand-over left from before the skips would show here.
        scene.Host.Run(2);
        Assert.Equal(0, scene.Recorder(3).PlayCount);
        var third = scene.RunUntilPlayed(3, maxSeconds: 12);
        Assert.InRange(third - second, 7.9, 8.2);

        // From the first, the previous one is the tenth.
        scene.RunUntilPlayed(4);
        // Four steps back from the fourth affirmation go 3, 2, 1 and then round to 10.
        media.Send(MediaCommand.Previous);
        media.Send(MediaCommand.Previous);
        media.Send(MediaCommand.Previous);
        media.Send(MediaCommand.Previous);
        Assert.True(scene.Recorder(10).IsPlaying);
    }

    [Fact]
    public void ThePlayerReportsWhatPlaysOnChangesNotEveryFrame()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5, recordingSeconds: 3);
        var media = scene.Host.Media;
        Assert.True(media.Listening);
        scene.OpenAndStart();
        scene.Host.Frame();
        var playing = media.Current;
        Assert.Equal(PlaybackState.Playing, playing.State);
        Assert.Equal("Calm", playing.Title);
        Assert.Equal(1000, playing.Length, 0.01);
        Assert.Equal(string.Empty, playing.Affirmation);

        scene.RunUntilPlayed(1);
        scene.Host.Frame();
        Assert.Equal("I am calm 1", media.Current.Affirmation);
        Assert.Equal(1, media.Current.Track);
        var count = media.Reports.Count;
        // Two seconds stay inside the 3 s recording, so nothing changes and no report may be
        // added, though many frames pass.
        scene.Host.Run(2);
        Assert.Equal(count, media.Reports.Count);
        scene.Host.Run(2); // the affirmation ends
        Assert.Equal(string.Empty, media.Current.Affirmation);
        // The text empties when the recording ends, but the track number stays at the last
        // affirmation through the gap.
        Assert.Equal(1, media.Current.Track);

        // A seek is reported with the new place.
        count = media.Reports.Count;
        scene.Seek(0.5);
        // The seek helper runs two frames, yet the whole gesture may add only one report. Half of
        // the 1000 s music gives the position 500.
        Assert.Equal(count + 1, media.Reports.Count);
        Assert.Equal(500, media.Current.Position, 0.1);

        media.Send(MediaCommand.Pause);
        Assert.Equal(PlaybackState.Paused, media.Current.State);
    }

    [Fact]
    public void TheScreenIsKeptAwakeOnlyWhileAProgramPlays()
    {
        using var scene = new PlayerScene(server);
        var device = scene.Host.Device;
        Assert.False(device.KeepAwake);
        // Music of 20 s lets the program reach its own end inside the 30 s wait below.
        scene.LayOut(inductionSeconds: 5, musicSeconds: 20);
        scene.OpenAndStart();
        scene.Host.Frame();
        Assert.True(device.KeepAwake);

        scene.Host.Media.Send(MediaCommand.Pause);
        // The flag is read with no frame in between, so pause, play and stop have to change it
        // within the command.
        Assert.False(device.KeepAwake);
        scene.Host.Media.Send(MediaCommand.Play);
        Assert.True(device.KeepAwake);
        scene.Host.Media.Send(MediaCommand.Stop);
        Assert.False(device.KeepAwake);

        // The end of the program lets the screen sleep too.
        scene.Host.Media.Send(MediaCommand.Play);
        Assert.True(device.KeepAwake);
        Assert.True(scene.Host.RunUntil(() => !scene.Play.AudioPlaying, 30));
        // The natural end is noticed while the clock runs, not by a command, so one more frame
        // passes before the flag and the report are read.
        scene.Host.Frame();
        Assert.False(device.KeepAwake);
        Assert.Equal(PlaybackState.Stopped, scene.Host.Media.Current.State);
    }
}
