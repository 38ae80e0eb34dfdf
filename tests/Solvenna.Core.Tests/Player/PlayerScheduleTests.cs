/*
 * Each test builds a PlayerScene on the shared media server, lays out the program's files, opens
 * the program and then drives the virtual clock with Run, RunUntil or Frame. The files must be
 * laid out before the program is opened, because the player loads them from the data directory.
 * Expected times are counted from the moment OpenAndStart sees the program playing. The seek bar
 * holds a fraction of the music's length, so with 1000 seconds of music a bar value of 0.04 means
 * second 40.
 */
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;

namespace Solvenna.Core.Tests.Player;

/// <summary>The affirmation schedule, the time line, the loop buttons and seeking while a program plays.</summary>
public sealed class PlayerScheduleTests(MediaServer server) : IClassFixture<MediaServer>
{
    private const string LoopAffirmations = "PlayForm/LoopAffirmationsButton";

    /// <summary>
    /// Part seconds are cut off, not rounded: 119.6 counts as 119, giving 01:59 and not 02:00.
    /// Minutes do not roll over into hours, so 3600 reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(119.6, "01:59")]
    [InlineData(125.0, "02:05")]
    [InlineData(0.0, "00:00")]
    [InlineData(3600.0, "60:00")]
    public void ClockTextShowsWholeMinutesAndSeconds(double seconds, string text) =>
        Assert.Equal(text, ClockText.Of(seconds));

    [Fact]
    public void FirstAffirmationStartsFiveSecondsAfterTheTechniqueEndsAndTheNextFiveSecondsAfterIt()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 1);
        // The technique ends at about start + 10, so the first affirmation is due at start + 15.
        var start = scene.OpenAndStart();

        // Switching the loop off and on again before the technique has ended only sets the loop.
        scene.Host.Run(3);
        // The loop is on when a program starts, so the first click turns it off and the second on
        // again.
        Assert.True(scene.Click(LoopAffirmations));
        Assert.True(scene.Click(LoopAffirmations));
        Assert.Equal("Loop is On", scene.Text("LoopAffirmationsOn"));

        // Run takes a duration, so the time already spent is taken off the target. This stops just
        // short of start + 15, and the 0.2 below steps over it.
        scene.Host.Run(start + 14.9 - scene.Host.Clock.RealTime);
        Assert.Equal("Relaxation Technique Completed...", scene.Status);
        Assert.Equal(0, scene.Recorder(1).PlayCount);
        scene.Host.Run(0.2);
        Assert.True(scene.Recorder(1).IsPlaying);
        Assert.Equal("Affirmation #1 Is Playing", scene.Status);
        Assert.Equal("I am calm 1", scene.Text("PlayForm/AffirmationText"));

        // One second of affirmation, then five seconds of music alone.
        scene.Host.Run(start + 20.9 - scene.Host.Clock.RealTime);
        // Recording 1 sounds from 15 to 16 and recording 2 is due at 21, so the checks sit at 20.9
        // and about 21.15.
        Assert.False(scene.Recorder(1).IsPlaying);
        Assert.Equal(0, scene.Recorder(2).PlayCount);
        scene.Host.Run(0.25);
        Assert.True(scene.Recorder(2).IsPlaying);
        Assert.Equal("I am calm 2", scene.Text("PlayForm/AffirmationText"));
        Assert.True(scene.Music.IsPlaying);
    }

    // The player's per-step work (time line, schedule, dimming, clock) finds its objects through
    // references and the name index, never by walking the scene.
    [Fact]
    public void APlayingProgramNeverWalksTheScene()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 1);
        scene.OpenAndStart();
        // Counted only once the program plays, so that lookups made while opening it do not
        // matter.
        var walks = scene.Host.Scene.LookupWalks;

        scene.Host.Run(40);

        // Affirmations fall at about 15, 21 and 27 seconds, so the third having played shows that
        // the schedule really ran while walks were counted.
        Assert.True(scene.Recorder(3).PlayCount > 0);
        Assert.Equal(walks, scene.Host.Scene.LookupWalks);
    }

    [Fact]
    public void WithTheLoopOffTheTenPlayFiveTimesOverAndTheLoopButtonStartsThemAgain()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5, recordingSeconds: 1);
        scene.OpenAndStart();
        Assert.True(scene.Click(LoopAffirmations));
        Assert.Equal(string.Empty, scene.Text("LoopAffirmationsOn"));

        // Fifty one-second affirmations, each followed by five seconds of music, take about 300
        // seconds, which fits within the limit of 400.
        Assert.True(scene.Host.RunUntil(() => scene.Status == "Affirmations Finished", 400), scene.Status);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(5, scene.Recorder(n).PlayCount));
        Assert.Equal(string.Empty, scene.Text("PlayForm/AffirmationText"));
        // Twenty seconds would hold three more turns, so an unchanged count shows that the chain
        // has stopped.
        scene.Host.Run(20);
        Assert.Equal(5, scene.Recorder(1).PlayCount);
        Assert.True(scene.Music.IsPlaying); // the music plays on

        Assert.True(scene.Click(LoopAffirmations));
        var on = scene.Host.Clock.RealTime;
        Assert.Equal("Loop is On", scene.Text("LoopAffirmationsOn"));
        Assert.Equal(new Rgba(69, 212, 49), scene.Host.Get<Image>("LoopAffirmationImage1").Color);
        // Play counts add up over the whole program: after five rounds, the sixth start of
        // recording 1 is the first one of the new chain.
        var again = scene.RunUntilPlayed(1, times: 6, maxSeconds: 7);
        Assert.InRange(again - on, 5, 5.1);
    }

    [Fact]
    public void NearTheEndOfTheMusicTheAffirmationsStopTheMusicFadesAndANewStartPlaysItAtThreeTenths()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5, musicSeconds: 1000, recordingSeconds: 1);
        scene.OpenAndStart();
        // The chain of affirmations must be running before the seek, or there would be nothing for
        // the end of the music to stop.
        scene.RunUntilPlayed(1);

        // Bar value 0.975 of 1000 seconds is second 975, five seconds before the affirmation loop
        // is expected to be off.
        scene.Seek(0.975);
        Assert.True(scene.Host.RunUntil(() => scene.Music.Time > 980.1, 6));
        Assert.False(scene.Play.LoopAffirmations);
        Assert.Equal("Loop is On", scene.Text("LoopAffirmationsOn")); // its look stays
        Assert.True(scene.Host.RunUntil(() => scene.Status == "Affirmations Finished", 8), scene.Status);

        // The volume is still the program's 0.3 at 994.9 and zero a quarter of a second later,
        // while the music itself keeps playing to its end.
        Assert.True(scene.Host.RunUntil(() => scene.Music.Time > 994.9, 16));
        Assert.Equal(0.3f, scene.Music.Volume);
        scene.Host.Run(0.25);
        Assert.True(scene.Music.IsPlaying);
        Assert.Equal(0f, scene.Music.Volume);

        Assert.True(scene.Host.RunUntil(() => scene.Status == "Solvenna Program Completed", 6), scene.Status);
        Assert.False(scene.Play.AudioPlaying);
        Assert.True(scene.Host.IsShown("PlayForm/PlayAudioButton/PlayAudioButton"));
        Assert.False(scene.Host.IsShown("PlayForm/PauseAudioButton"));
        Assert.Equal(0f, scene.Music.Volume);

        Assert.True(scene.Click("PlayForm/PlayAudioButton/PlayAudioButton"));
        scene.Host.Frame();
        Assert.True(scene.Music.IsPlaying);
        // The program ended with the volume at zero, so a new start has to set it back as well as
        // rewind the music.
        Assert.Equal(0.3f, scene.Music.Volume);
        Assert.InRange(scene.Music.Time, 0, 0.1);
    }

    [Fact]
    public void TimeLineShowsTheMusicsTimeAndLengthAndMovesTheBar()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(musicSeconds: 1000);
        scene.OpenAndStart();

        // 0.1196 of 1000 seconds is 119.6, shown as 01:59. Another 5.5 seconds bring it to about
        // 125.1, shown as 02:05 with the bar at 0.125.
        scene.Seek(0.1196);

        Assert.Equal("01:59", scene.Text("PlayForm/Progress/stime"));
        Assert.Equal("16:40", scene.Text("PlayForm/Progress/etime"));
        scene.Host.Run(5.5);
        Assert.Equal("02:05", scene.Text("PlayForm/Progress/stime"));
        Assert.Equal(0.125f, scene.Host.Get<Slider>("PlayForm/Progress").Value, 0.001f);
    }

    [Fact]
    public void SeekingPastTheTechniquesEndBeforeItEndsStopsItAndNoAffirmationFollows()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 30);
        scene.OpenAndStart();
        scene.Host.Run(3);

        // 0.04 of 1000 seconds is second 40, beyond the technique's 30.
        scene.Seek(0.04);

        Assert.False(scene.Induction.IsPlaying);
        Assert.InRange(scene.Music.Time, 40, 40.1);
        // Long enough for several turns, had the cut-off technique started the chain the way one
        // that plays to its end does.
        scene.Host.Run(45);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(0, scene.Recorder(n).PlayCount));
        Assert.NotEqual("Relaxation Technique Completed...", scene.Status);
    }

    [Fact]
    public void SeekingBackIntoTheTechniqueAfterItEndedStartsASecondChainOfAffirmations()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 1);
        var start = scene.OpenAndStart();
        var starts = new List<double>();
        // Indexed by recording number from 1 to 10; slot 0 stays unused.
        var counts = new int[11];
        void RunRecording(double until)
        {
            // Steps a single frame at a time, so a rise in a recorder's play count is noted at the
            // frame in which it happened.
            while (scene.Host.Clock.RealTime < until)
            {
                scene.Host.Frame();
                for (var n = 1; n <= 10; n++)
                {
                    if (scene.Recorder(n).PlayCount > counts[n])
                    {
                        counts[n] = scene.Recorder(n).PlayCount;
                        starts.Add(scene.Host.Clock.RealTime);
                    }
                }
            }
        }

        // Affirmations are due at 15 and 21, so exactly one has started by 17.
        RunRecording(start + 17);
        Assert.Single(starts);
        // 0.003 of 1000 seconds is second 3, inside the ten-second technique. It ends again about
        // seven seconds later, and that second ending starts another chain beside the one still
        // running.
        scene.Seek(0.003);
        Assert.True(scene.Induction.IsPlaying);
        Assert.InRange(scene.Induction.Time, 3, 3.1);

        RunRecording(start + 60);
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // One chain hands over every six seconds; the second one's lands inside the first one's gap.
        Assert.Contains(gaps, g => g < 5);
        // One chain alone would start eight by second 60 (15, 21 and so on to 57), so more than
        // nine needs both.
        Assert.True(starts.Count > 9, $"{starts.Count} affirmations in 43 s");
    }

    [Fact]
    public void LoopingMusicNeverEndsTheProgramNorFades()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(musicSeconds: 200);
        scene.OpenAndStart();

        Assert.True(scene.Click("PlayForm/LoopMusicButton"));
        Assert.True(scene.Music.Loop);
        Assert.Equal("Loop is On", scene.Text("LoopMusicOn"));
        Assert.Equal(new Rgba(69, 212, 49), scene.Host.Get<Image>("LoopMusicImage1").Color);
        // 0.99 of 200 seconds is second 198. Six seconds later the music has wrapped round to
        // about second 4, having passed the stretch where unlooped music stops the affirmation
        // loop and goes silent.
        scene.Seek(0.99);
        scene.Host.Run(6);

        Assert.True(scene.Play.AudioPlaying);
        Assert.True(scene.Music.IsPlaying);
        Assert.InRange(scene.Music.Time, 3, 5);
        Assert.Equal(0.3f, scene.Music.Volume);
        Assert.True(scene.Play.LoopAffirmations);

        Assert.True(scene.Click("PlayForm/LoopMusicButton"));
        Assert.False(scene.Music.Loop);
        Assert.Equal(string.Empty, scene.Text("LoopMusicOn"));
        Assert.Equal(new Rgba(44, 24, 245), scene.Host.Get<Image>("LoopMusicImage1").Color);
    }

    [Fact]
    public void ARecordingWithoutAClipIsSkippedAndLoadedAgain()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5, recordingSeconds: 1, missing: 3);
        scene.OpenAndStart();
        var second = scene.RunUntilPlayed(2);

        // Recording 3 appears in the meantime; its turn has passed, so it waits for the next cycle.
        scene.Put("Recordings/" + PlayerScene.RecordingName(3), PlayerAudio.Wav(1));
        var fourth = scene.RunUntilPlayed(4, maxSeconds: 20);

        // One second of recording 2, five of music, the empty turn of recording 3, then five more
        // of music: 11 seconds, since a skipped turn takes no playing time but keeps its pause.
        Assert.InRange(fourth - second, 11, 11.2);
        Assert.Equal(0, scene.Recorder(3).PlayCount);
        Assert.True(scene.Host.RunUntil(() => scene.Recorder(3).Clip is not null, 10));
    }
}
