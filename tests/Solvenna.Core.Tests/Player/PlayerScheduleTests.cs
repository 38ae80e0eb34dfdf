/*
 * Checks when affirmations start, stop and repeat against the virtual clock, and how seeks, loop
 * buttons and restarts move that schedule. Each test lays out audio of known length, starts the
 * program and compares start times and each recorder's PlayCount with sums worked out by hand. The
 * schedule is the technique, then for each affirmation a 5 s gap and its recording, so ten
 * recordings of 1 s make a 60 s cycle. PlayCount only grows within a scene, so tests that restart
 * or seek take the counts first and look for the increase. Time ranges leave room for the frame on
 * which an event lands.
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
    /// Fractions are cut off, not rounded: 119.6 s is 01:59, not 02:00. Minutes don't roll over
    /// into hours, so 3600 s reads 60:00.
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
        // The technique ends at 10 s, the first affirmation runs from 15 to 16, and the second
        // starts at 21. The checks sit just before and just after those moments.
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 1);
        var start = scene.OpenAndStart();

        // Switching the loop off and on again before the technique has ended only sets the loop.
        scene.Host.Run(3);
        Assert.True(scene.Click(LoopAffirmations));
        Assert.True(scene.Click(LoopAffirmations));
        Assert.Equal("Loop is On", scene.Text("LoopAffirmationsOn"));

        // Run takes a length of time, so the time already spent is subtracted from the wanted
        // moment. This keeps the checks tied to the start and stops small overshoots from adding
        // up.
        scene.Host.Run(start + 14.9 - scene.Host.Clock.RealTime);
        Assert.Equal("Relaxation Technique Completed...", scene.Status);
        Assert.Equal(0, scene.Recorder(1).PlayCount);
        scene.Host.Run(0.2);
        Assert.True(scene.Recorder(1).IsPlaying);
        Assert.Equal("Affirmation #1 Is Playing", scene.Status);
        Assert.Equal("I am calm 1", scene.Text("PlayForm/AffirmationText"));

        // One second of affirmation, then five seconds of music alone.
        scene.Host.Run(start + 20.9 - scene.Host.Clock.RealTime);
        Assert.False(scene.Recorder(1).IsPlaying);
        Assert.Equal(0, scene.Recorder(2).PlayCount);
        // From 20.9 s this passes the second start at 21 s.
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
        // The count is taken once the program plays, so lookups made while loading and opening
        // don't matter; only those of the running player would raise it.
        var walks = scene.Host.Scene.LookupWalks;

        // Forty seconds cover the technique's end at 10 s and several affirmations; the third
        // starts at 27 s, which the count below confirms was reached.
        scene.Host.Run(40);

        Assert.True(scene.Recorder(3).PlayCount > 0);
        Assert.Equal(walks, scene.Host.Scene.LookupWalks);
    }

    [Fact]
    public void WithTheLoopOffTheTenPlayFiveTimesOverAndTheLoopButtonStartsThemAgain()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5, recordingSeconds: 1);
        scene.OpenAndStart();
        // The loop is switched off while the technique still plays, so the limit of five cycles
        // holds from the first affirmation on.
        Assert.True(scene.Click(LoopAffirmations));
        Assert.Equal(string.Empty, scene.Text("LoopAffirmationsOn"));

        // Five cycles of 60 s after a 5 s technique end at about 305 s, well inside the limit of
        // 400.
        Assert.True(scene.Host.RunUntil(() => scene.Status == "Affirmations Finished", 400), scene.Status);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(5, scene.Recorder(n).PlayCount));
        Assert.Equal(string.Empty, scene.Text("PlayForm/AffirmationText"));
        // A sixth cycle would start the first affirmation within about 5 s, so twenty seconds of
        // silence show that the schedule has really ended.
        scene.Host.Run(20);
        Assert.Equal(5, scene.Recorder(1).PlayCount);
        Assert.True(scene.Music.IsPlaying); // the music plays on

        Assert.True(scene.Click(LoopAffirmations));
        var on = scene.Host.Clock.RealTime;
        Assert.Equal("Loop is On", scene.Text("LoopAffirmationsOn"));
        Assert.Equal(new Rgba(69, 212, 49), scene.Host.Get<Image>("LoopAffirmationImage1").Color);
        // Five plays are already counted, so the sixth is the first one after the click. It comes
        // after the usual 5 s gap, not at once.
        var again = scene.RunUntilPlayed(1, times: 6, maxSeconds: 7);
        Assert.InRange(again - on, 5, 5.1);
    }

    [Fact]
    public void NearTheEndOfTheMusicTheAffirmationsStopTheMusicFadesOverItsLastEightSecondsAndANewStartPlaysItWhole()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5, musicSeconds: 1000, recordingSeconds: 1);
        scene.OpenAndStart();
        scene.RunUntilPlayed(1);

        // This lands at 975 s of 1000, shortly before the point at about 980 s where the player
        // itself switches the affirmation loop off.
        scene.Seek(0.975);
        Assert.True(scene.Host.RunUntil(() => scene.Music.Time > 980.1, 6));
        Assert.False(scene.Play.LoopAffirmations);
        Assert.Equal("Loop is On", scene.Text("LoopAffirmationsOn")); // its look stays
        Assert.True(scene.Host.RunUntil(() => scene.Status == "Affirmations Finished", 8), scene.Status);

        Assert.True(scene.Host.RunUntil(() => scene.Music.Time > 991.9, 16));
        // Just before the last eight seconds begin at 992 s, the gain must still be full.
        Assert.Equal(1f, scene.Music.ShapedGain);
        // Half way down at the fade's middle, silent at the end; the volume itself is left alone.
        Assert.True(scene.Host.RunUntil(() => scene.Music.Time > 996, 6));
        Assert.Equal(8, scene.Music.FadeSeconds, 0.1);
        Assert.InRange(scene.Music.ShapedGain, 0.45f, 0.55f);
        // The fade works on the shaped gain and leaves the volume at the program's 0.3. If it
        // lowered the volume instead, the next start would begin too quietly.
        Assert.Equal(0.3f, scene.Music.Volume);

        Assert.True(scene.Host.RunUntil(() => scene.Status == "Solvenna Program Completed", 6), scene.Status);
        Assert.False(scene.Play.AudioPlaying);
        Assert.True(scene.Host.IsShown("PlayForm/PlayAudioButton/PlayAudioButton"));
        Assert.False(scene.Host.IsShown("PlayForm/PauseAudioButton"));

        Assert.True(scene.Click("PlayForm/PlayAudioButton/PlayAudioButton"));
        scene.Host.Frame();
        Assert.True(scene.Music.IsPlaying);
        Assert.Equal(0.3f, scene.Music.Volume);
        // The new start has to clear the finished fade, or the music would play from the beginning
        // without being heard.
        Assert.Equal(1f, scene.Music.ShapedGain);
        Assert.InRange(scene.Music.Time, 0, 0.1);
    }

    [Fact]
    public void TimeLineShowsTheMusicsTimeAndLengthAndMovesTheBar()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(musicSeconds: 1000);
        scene.OpenAndStart();

        // On 1000 s of music this is 119.6 s, shown as 01:59. Another 5.5 s bring it to about
        // 125.1 s, which gives 02:05 and a bar value near 0.125.
        scene.Seek(0.1196);

        Assert.Equal("01:59", scene.Text("PlayForm/Progress/stime"));
        Assert.Equal("16:40", scene.Text("PlayForm/Progress/etime"));
        scene.Host.Run(5.5);
        Assert.Equal("02:05", scene.Text("PlayForm/Progress/stime"));
        Assert.Equal(0.125f, scene.Host.Get<Slider>("PlayForm/Progress").Value, 0.001f);
    }

    // A 10 s technique and ten recordings of 1 s: after the technique's end each affirmation
    // takes its 5 s gap and its second, so one cycle is 60 s. The seek lands at the music time
    // "to", made while the technique plays ("at" 3) or while the schedule already runs ("at" 17).
    [Theory]
    [InlineData(3, 12, 1, 3, "Relaxation Technique Completed...")] // in the gap before the first
    [InlineData(3, 31, 4, 2, "Affirmation #3 Is Playing")] // 21 s past the end: the gap before the fourth
    [InlineData(3, 15.5, 1, 0, "Affirmation #1 Is Playing")] // half a second into the first
    [InlineData(17, 57.5, 8, 0, "Affirmation #8 Is Playing")] // half a second into the eighth
    [InlineData(17, 132, 1, 3, "Affirmation #10 Is Playing")] // the third cycle's first gap
    [InlineData(17, 138, 2, 3, "Affirmation #1 Is Playing")] // the third cycle, just after its first
    public void ASeekPastTheTechniquesEndRunsTheAffirmationsFromWhereTheScheduleStands(double at, double to, int first, double after, string status)
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, musicSeconds: 1000, recordingSeconds: 1);
        var start = scene.OpenAndStart();
        scene.Host.Run(start + at - scene.Host.Clock.RealTime);
        // When the seek comes at 17 s, the first affirmation has already played once, so only an
        // increase over these counts shows what the seek started.
        var before = Enumerable.Range(1, 10).Select(n => scene.Recorder(n).PlayCount).ToArray();

        scene.Seek(to / 1000);
        var seekAt = scene.Host.Clock.RealTime;

        // A seek made at 3 s leaves the technique in the middle, and it must fall silent, not talk
        // over the affirmations.
        Assert.False(scene.Induction.IsPlaying);
        Assert.Equal(status, scene.Status);
        Assert.True(scene.Host.RunUntil(() => Enumerable.Range(1, 10).Any(n => scene.Recorder(n).PlayCount > before[n - 1]), 8), "no affirmation after the seek");
        var started = Enumerable.Range(1, 10).Where(n => scene.Recorder(n).PlayCount > before[n - 1]).ToList();
        Assert.Equal([first], started);
        Assert.InRange(scene.Host.Clock.RealTime - seekAt, after - 0.05, after + 0.1);
        Assert.Equal("I am calm " + first, scene.Text("PlayForm/AffirmationText"));
        if (after == 0)
        {
            // A target inside a recording starts that recording at the matching place, about 0.5 s
            // in, not from its beginning.
            Assert.InRange(scene.Recorder(first).Time, 0.45, 0.6);
        }

        // From there the schedule goes on as it would have: the next one 5 s after this one's end,
        // and no second chain of an earlier schedule between them.
        var next = first % 10 + 1;
        var nextAt = scene.RunUntilPlayed(next, times: scene.Recorder(next).PlayCount + 1, maxSeconds: 12);
        // A recording entered half way has half a second left. Otherwise the rest of the gap and
        // the full second of recording come first.
        var ended = after == 0 ? seekAt + 0.5 : seekAt + after + 1;
        Assert.InRange(nextAt - ended, 4.95, 5.15);
        // Any other recorder that moved would betray a second schedule running beside the new one.
        Assert.All(Enumerable.Range(1, 10).Where(n => n != first && n != next), n => Assert.Equal(before[n - 1], scene.Recorder(n).PlayCount));
    }

    [Fact]
    public void WithTheLoopOffASeekPastTheFiveCyclesLeavesTheAffirmationsFinished()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, musicSeconds: 1000, recordingSeconds: 1);
        scene.OpenAndStart();
        Assert.True(scene.Click(LoopAffirmations));
        Assert.False(scene.Play.LoopAffirmations);

        // This is 302 s past the technique's end, beyond the 300 s that five cycles take, so
        // nothing is left to play.
        scene.Seek((10 + 300 + 2) / 1000.0);
        Assert.Equal("Affirmations Finished", scene.Status);
        scene.Host.Run(30);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(0, scene.Recorder(n).PlayCount));

        // In the fifth cycle they still play, the last time round.
        scene.Seek((10 + 240 + 2) / 1000.0);
        scene.RunUntilPlayed(1, maxSeconds: 4);
        Assert.True(scene.Host.RunUntil(() => scene.Status == "Affirmations Finished", 70), scene.Status);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(1, scene.Recorder(n).PlayCount));
    }

    [Fact]
    public void ASeekOnAStoppedProgramStartsNothing()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 1);
        scene.OpenAndStart();
        scene.Host.Run(2);
        Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));

        // The places are 5, 12 and 15.5 s: inside the technique, inside the first gap and inside
        // the first recording, so each kind of target is tried.
        foreach (var place in new[] { 0.005, 0.012, 0.0155 })
        {
            scene.Host.Get<Slider>("PlayForm/Progress").Value = (float)place;
            // The jump is called directly here, without the press and release that the seek helper
            // insists on.
            scene.Play.JumpToTime();
            // Eight seconds outlast a full gap, so a schedule wrongly started by the jump would be
            // heard.
            scene.Host.Run(8);
        }

        Assert.False(scene.Induction.IsPlaying);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(0, scene.Recorder(n).PlayCount));
    }

    [Fact]
    public void SeekingBackIntoTheTechniqueAfterItEndedWaitsForItsEndAgainAndStartsAtTheFirst()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 1);
        var start = scene.OpenAndStart();
        scene.RunUntilPlayed(2);
        Assert.True(scene.Host.RunUntil(() => !scene.Recorder(2).IsPlaying, 2));
        // The second recording ends at 22 s and the third is due at 27. At 24.5 its start is still
        // pending, so the seek has something to cancel.
        scene.Host.Run(start + 24.5 - scene.Host.Clock.RealTime); // the gap before the third

        scene.Seek(0.003);
        var seekAt = scene.Host.Clock.RealTime;
        Assert.True(scene.Induction.IsPlaying);
        // The seek has to start a technique that had already ended, at the place matching the
        // music.
        Assert.InRange(scene.Induction.Time, 3, 3.1);
        Assert.Equal(string.Empty, scene.Text("PlayForm/AffirmationText"));

        // Seven seconds of technique, five of gap, then the first again; nothing of the earlier chain.
        var again = scene.RunUntilPlayed(1, times: 2, maxSeconds: 14);
        Assert.InRange(again - seekAt, 11.95, 12.2);
        Assert.Equal(0, scene.Recorder(3).PlayCount);
        scene.RunUntilPlayed(2, times: 2, maxSeconds: 7);
        // After the return the second affirmation follows the first, and the third has still never
        // played, so the pending start was dropped for good.
        Assert.Equal(0, scene.Recorder(3).PlayCount);
    }

    // Each way a program starts again begins its schedule at the first affirmation, and says so.
    [Theory]
    [InlineData("stop and play")]
    [InlineData("play after the end")]
    [InlineData("a new program")]
    public void EveryStartBeginsAtTheFirstAffirmationWithNothingOfTheRunBeforeOnTheScreen(string how)
    {
        using var scene = new PlayerScene(server);
        // Only the case that plays to the end needs short music. The fourth affirmation starts at
        // 28 s, so 40 s of music leave about 12 s until the end.
        scene.LayOut(inductionSeconds: 5, musicSeconds: how == "play after the end" ? 40 : 1000, recordingSeconds: 1);
        scene.OpenAndStart();
        scene.RunUntilPlayed(4);
        const string playButton = "PlayForm/PlayAudioButton/PlayAudioButton";
        switch (how)
        {
            case "stop and play":
                Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));
                Assert.Equal(string.Empty, scene.Text("PlayForm/AffirmationText"));
                Assert.True(scene.Click(playButton));
                break;
            case "play after the end":
                Assert.True(scene.Host.RunUntil(() => scene.Status == "Solvenna Program Completed", 30), scene.Status);
                scene.Host.Run(2);
                Assert.Equal(string.Empty, scene.Text("PlayForm/AffirmationText"));
                Assert.True(scene.Click(playButton));
                break;
            default:
                Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));
                // Opening again clears AudioPlaying first, so the wait inside sees the new start
                // and not the old one.
                scene.OpenAndStart();
                break;
        }
        scene.Host.Frame();
        Assert.True(scene.Play.AudioPlaying);
        // The earlier run left its own status, such as an affirmation's number or the completion
        // text; the new start must replace it.
        Assert.Equal("Customizations Loaded Successfully.. Playing Audio Now..", scene.Status);
        Assert.Equal(string.Empty, scene.Text("PlayForm/AffirmationText"));
        // The recorders keep their counts from the run before, so the starts of the new run are
        // measured from here.
        var counts = Enumerable.Range(1, 10).Select(n => scene.Recorder(n).PlayCount).ToArray();

        Assert.True(scene.Host.RunUntil(() => Enumerable.Range(1, 10).Any(n => scene.Recorder(n).PlayCount > counts[n - 1]), 15), "no affirmation after the start");
        // Exactly the first recorder may have moved. A schedule that went on from the earlier run
        // would bring the fifth instead.
        Assert.Equal([1], Enumerable.Range(1, 10).Where(n => scene.Recorder(n).PlayCount > counts[n - 1]));
        Assert.Equal("Affirmation #1 Is Playing", scene.Status);
        Assert.Equal("I am calm 1", scene.Text("PlayForm/AffirmationText"));
        scene.RunUntilPlayed(2, times: counts[1] + 1, maxSeconds: 7);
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
        // This lands at 198 s of 200. Six seconds later the music has wrapped round to about 4 s,
        // so the time checked below proves that it passed its end.
        scene.Seek(0.99);
        scene.Host.Run(6);

        Assert.True(scene.Play.AudioPlaying);
        Assert.True(scene.Music.IsPlaying);
        Assert.InRange(scene.Music.Time, 3, 5);
        Assert.Equal(0.3f, scene.Music.Volume);
        // With looping music there is no approaching end, so the affirmation loop stays on,
        // whereas music that plays once has it switched off near its end.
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

        // The second affirmation takes 1 s, then come its gap and the gap of the missing third, 5
        // s each, which makes 11. Had the third played, its second would have made it 12.
        Assert.InRange(fourth - second, 11, 11.2);
        Assert.Equal(0, scene.Recorder(3).PlayCount);
        // The player loads the file again without being asked, so the clip is there before the
        // next cycle comes round.
        Assert.True(scene.Host.RunUntil(() => scene.Recorder(3).Clip is not null, 10));
    }
}
