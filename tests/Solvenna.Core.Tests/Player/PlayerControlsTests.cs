/*
 * Drives the player's screen through its buttons, sliders and taps, and checks both what is shown
 * and what the audio layers do. Each test builds its own PlayerScene on the media server shared by
 * the class, calls LayOut to set the lengths of the audio, and then opens a program; OpenAndStart
 * also waits until it plays. Time passes only through the host's Run, RunUntil and Frame, so waits
 * of many seconds cost little and limits can be checked to fractions of a second. Clicks name an
 * object by its path and report whether they took effect.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;

namespace Solvenna.Core.Tests.Player;

/// <summary>Pause, the volume form, dimming, the background, leaving and rating.</summary>
public sealed class PlayerControlsTests(MediaServer server) : IClassFixture<MediaServer>
{
    private const string Pause = "PlayForm/PauseAudioButton";
    private const string Back = "PlayForm/BackForm";
    private static readonly Rgba PausedColor = new(215, 109, 84);
    private static readonly Rgba PlayingColor = new(224, 128, 170);

    /// <summary>
    /// The button's picture tells the two states apart by colour alone, so tests compare it with
    /// PausedColor and PlayingColor.
    /// </summary>
    private static Rgba PauseImage(PlayerScene scene) => scene.Host.Get<Image>("PlayPauseImage1").Color;

    [Fact]
    public void PauseHoldsMusicAndTechniqueWhereTheyAreAndResumeGoesOnFromThere()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 20);
        scene.OpenAndStart();
        scene.Host.Run(3);

        Assert.True(scene.Click(Pause));
        Assert.Equal("Audio is Paused", scene.Status);
        Assert.Equal(PausedColor, PauseImage(scene));
        Assert.False(scene.Music.IsPlaying);
        Assert.False(scene.Induction.IsPlaying);
        var at = scene.Music.Time;
        scene.Host.Run(30); // longer than the technique: it does not end while paused
        Assert.Equal(at, scene.Music.Time, 0.001);
        Assert.NotEqual("Relaxation Technique Completed...", scene.Status);
        // AudioPlaying means that a program is under way, not that sound is heard, so it stays
        // true through a pause.
        Assert.True(scene.Play.AudioPlaying);

        // A seek while paused moves both layers and keeps them paused.
        scene.Seek(0.008);
        Assert.False(scene.Music.IsPlaying);
        Assert.False(scene.Induction.IsPlaying);

        Assert.True(scene.Click(Pause));
        Assert.Equal(string.Empty, scene.Status);
        Assert.Equal(PlayingColor, PauseImage(scene));
        scene.Host.Run(1);
        Assert.True(scene.Music.IsPlaying);
        Assert.True(scene.Induction.IsPlaying);
        // After one second of playing both layers read 9 s, so the seek put both at 8 s. They
        // share a point in time, not a share of their own lengths: 0.008 of a 20 s technique would
        // be only 0.16 s.
        Assert.InRange(scene.Music.Time, 8.9, 9.1);
        Assert.InRange(scene.Induction.Time, 8.9, 9.1);
    }

    [Fact]
    public void APausePlaysTheAffirmationOnButHoldsTheNextOne()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5, recordingSeconds: 3);
        scene.OpenAndStart();
        scene.RunUntilPlayed(1);
        // Half a second into a recording of three, so the pause falls while the affirmation is
        // speaking.
        scene.Host.Run(0.5);

        Assert.True(scene.Click(Pause));
        // Unlike music and technique, an affirmation that has begun is heard to its end, though
        // its text is cleared at once.
        Assert.True(scene.Recorder(1).IsPlaying);
        Assert.Equal(string.Empty, scene.Text("PlayForm/AffirmationText"));
        // Far longer than the 2.5 s left of the first recording, so the second would have had time
        // to start if the pause did not hold it.
        scene.Host.Run(15);
        Assert.Equal(0, scene.Recorder(2).PlayCount);
    }

    [Fact]
    public void StoppingWhilePausedThenPlayingAgainStillBringsTheAffirmations()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5);
        scene.OpenAndStart();
        scene.Host.Run(2);
        Assert.True(scene.Click(Pause));

        Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));
        Assert.False(scene.Play.AudioPlaying);
        // The stop also ends the pause: the button is hidden and its colour is back to playing. A
        // pause left over from before would hold the affirmations of the next start.
        Assert.False(scene.Host.IsShown(Pause));
        Assert.Equal(PlayingColor, PauseImage(scene));
        Assert.True(scene.Click("PlayForm/PlayAudioButton/PlayAudioButton"));
        var restart = scene.Host.Clock.RealTime;

        var first = scene.RunUntilPlayed(1, maxSeconds: 12);
        // The 5 s technique plays again from its beginning and the first affirmation follows 5 s
        // later, which makes 10 s. Going on from the 2 s already heard would bring it at about 8
        // s.
        Assert.InRange(first - restart, 10, 10.2);
    }

    [Fact]
    public void VolumeFormOpensWithDefaultsForNearSilentVolumesHoldsOffDimmingAndMovesOnlyTheLayers()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.OpenAndStart(PlayerScene.Program("0.05", "0.05", "0.05"));
        // The program's own near-silent volume is used until the form is opened; only opening it
        // brings the defaults.
        Assert.Equal(0.05f, scene.Music.Volume);

        Assert.True(scene.Click("PlayForm/OpenSettings"));
        Assert.True(scene.Host.IsShown("PlayForm/VolumeForm"));
        Assert.False(scene.Host.IsShown("PlayForm/AffirmationText"));
        Assert.Equal(0.6f, scene.Host.Get<Slider>("InductionVolumePlay").Value);
        Assert.Equal(0.5f, scene.Host.Get<Slider>("AffirmationVolumePlay").Value);
        Assert.Equal(0.3f, scene.Host.Get<Slider>("MusicVolumePlay").Value);
        // The defaults reach the layers as well as the sliders, so what is heard agrees with what
        // the form shows.
        Assert.Equal(0.6f, scene.Induction.Volume);
        Assert.Equal(0.3f, scene.Music.Volume);

        scene.Host.Get<Slider>("AffirmationVolumePlay").Value = 0.8f;
        // One slider sets all ten recorders, including those that have not played yet.
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(0.8f, scene.Recorder(n).Volume));
        Assert.Equal(0.5f, scene.Play.AffirmationVolume); // the program's copy stays
        scene.Host.Get<Slider>("MusicVolumePlay").Value = 0.7f;
        Assert.Equal(0.7f, scene.Music.Volume);

        // Longer than the 30 s after which the screen would dim, so it is the open form that holds
        // dimming off.
        scene.Host.Run(40);
        Assert.False(scene.Play.DimScreenNow);

        Assert.True(scene.Click("PlayForm/OpenSettings"));
        Assert.False(scene.Host.IsShown("PlayForm/VolumeForm"));
        Assert.True(scene.Host.IsShown("PlayForm/AffirmationText"));
        // Closing the form must release the hold, or the screen would not dim again.
        Assert.False(scene.Play.DimWait);
    }

    [Fact]
    public void ScreenDimsAfterThirtySecondsOfPlayingAndFadesInToTwoHundredThirtyOneOfBlack()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 60);
        scene.OpenAndStart();
        var foreground = scene.Host.Get<Image>("Foreground");
        var text = scene.Host.Get<Label>("PlayForm/AffirmationText");

        // Stops just short of 30 s; the next line allows 0.2 s more, which pins the delay from
        // both sides.
        scene.Host.Run(29.9);
        Assert.False(scene.Host.IsShown("PlayForm/DimScreenForm"));
        Assert.True(scene.Host.RunUntil(() => scene.Play.DimScreenNow, 0.2));
        Assert.True(scene.Host.IsShown("PlayForm/DimScreenForm"));
        // The dimming form appears at once but its black starts fully transparent, and the fade
        // builds up from there.
        Assert.Equal(0, foreground.Color.A);
        Assert.True(scene.Host.IsShown("PlayForm/Fireflies"));

        // The values checked here fit a fade that adds 5 every 0.2 s: 146 at 5.9 s, 151 at 6.1 s,
        // 226 at 9.1 s and 231 at 9.3 s.
        scene.Host.Run(5.9);
        Assert.Equal(new Rgba(222, 232, 255), text.Color with { A = 255 }); // its opacity follows the recording
        scene.Host.Run(0.2);
        Assert.Equal(new Rgba(255, 255, 255), text.Color with { A = 255 }); // white from opacity 151 on
        scene.Host.Run(3.0);
        Assert.Equal(226, foreground.Color.A);
        scene.Host.Run(0.2);
        Assert.Equal(231, foreground.Color.A);
        // Three more seconds would add 75 if the fade went on; the opacity has to stay at its
        // ceiling of 231.
        scene.Host.Run(3);
        Assert.Equal(new Rgba(0, 0, 0, 231), foreground.Color); // the dimmed screen is dark
    }

    [Fact]
    public void ATapOnTheDimmedScreenUndimsItAndEndsTheFadeAndAPauseUndimsToo()
    {
        using var scene = new PlayerScene(server);
        // The technique outlasts the whole test, so no affirmation begins and changes the text
        // meanwhile.
        scene.LayOut(inductionSeconds: 200);
        scene.OpenAndStart();
        var foreground = scene.Host.Get<Image>("Foreground");
        var text = scene.Host.Get<Label>("PlayForm/AffirmationText");
        Assert.True(scene.Host.RunUntil(() => scene.Play.DimScreenNow, 31));
        // Past the 6 s at which the text turns white, so the tap has a changed colour to undo.
        scene.Host.Run(7);
        Assert.Equal(new Rgba(255, 255, 255), text.Color with { A = 255 });

        Assert.True(foreground.Tap());
        Assert.False(scene.Host.IsShown("PlayForm/DimScreenForm"));
        Assert.False(scene.Host.IsShown("PlayForm/Fireflies"));
        Assert.Equal(new Rgba(222, 232, 255), text.Color with { A = 255 }); // its opacity follows the recording
        // A fade that was merely hidden would turn the text white again and darken the foreground
        // within these 5 s.
        scene.Host.Run(5);
        Assert.Equal(new Rgba(222, 232, 255), text.Color with { A = 255 }); // its opacity follows the recording
        Assert.Equal(0, foreground.Color.A);

        // Thirty more seconds dim it again, counted from the tap.
        Assert.True(scene.Host.RunUntil(() => scene.Play.DimScreenNow, 26));
        // The timer starts over when the screen dims, so it reads about zero here. The 26 s
        // allowed above are the 25 left since the tap and one to spare.
        Assert.InRange(scene.Play.DimTimer, 0, 0.1);
        scene.Play.PauseObject();
        Assert.False(scene.Play.DimScreenNow);
        Assert.False(scene.Host.IsShown("PlayForm/DimScreenForm"));
    }

    [Theory]
    [InlineData("playing", true)]
    [InlineData("paused", true)]
    [InlineData("stopped", false)]
    public void BackAsksWhileAProgramRunsAndLeavesAtOnceWhenStopped(string state, bool asks)
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.OpenAndStart();
        scene.Host.Run(2);
        if (state == "paused")
        {
            Assert.True(scene.Click(Pause));
        }
        else if (state == "stopped")
        {
            Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));
        }

        Assert.True(scene.Click(Back));
        if (asks)
        {
            // The first press only asks. The player stays open and the sound goes on as it was,
            // playing or paused.
            Assert.Equal(PressTwice.PlayerWarning, scene.Status);
            Assert.True(scene.Host.IsShown("PlayForm"));
            Assert.Equal(state == "playing", scene.Music.IsPlaying);
            // The question still stands after 3 s, so a second press then counts as the answer.
            scene.Host.Run(3);
            Assert.True(scene.Click(Back));
        }

        Assert.False(scene.Host.IsShown("PlayForm"));
        Assert.True(scene.Host.IsShown("YourInboxForm"));
        // The sound fades out (over leaving's 8 s, or what is left of a stop's 2 s), then stops; a paused one stops at once.
        Assert.Equal(state == "paused", !scene.Music.IsPlaying);
        // Just over the 8 s fade, the longest of the three cases.
        scene.Host.Run(8.3);
        Assert.False(scene.Music.IsPlaying);
        Assert.False(scene.Induction.IsPlaying);
        Assert.Equal(string.Empty, scene.Status);
        // With these flags cleared the next opening has to load its audio again rather than take
        // the last program's as ready.
        Assert.False(scene.Play.LoadAudio || scene.Play.MusicLoaded || scene.Play.InductionLoaded || scene.Play.AffirmationsLoaded);
        Assert.False(scene.Play.Pauseall);

        // The next opening loads afresh.
        scene.Open(PlayerScene.Program());
        Assert.Equal("Loading Audio...", scene.Status);
        Assert.True(scene.Host.RunUntil(() => scene.Play.AudioPlaying, 20));
    }

    [Fact]
    public void TheBackKeyOnThePlayerAsksThenLeavesWithTheNextPress()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.OpenAndStart();

        scene.Host.HoldBack(0.1);
        Assert.Equal(PressTwice.PlayerWarning, scene.Status);
        Assert.True(scene.Host.IsShown("PlayForm"));
        // The second press must follow while the question still stands; 2 s is within that time.
        scene.Host.Run(2);
        scene.Host.HoldBack(0.1);

        Assert.True(scene.Host.IsShown("YourInboxForm"));
        // Leaving by the key takes the same 8 s fade as the button on the screen.
        Assert.Equal(8, scene.Music.FadeSeconds);
        scene.Host.Run(8.3);
        Assert.False(scene.Music.IsPlaying);
    }

    [Fact]
    public void LeavingEndsTheHandOverUnderWaySoNothingOfItPlaysOverTheNextProgram()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10);
        var start = scene.OpenAndStart();
        // Runs to 11 s after the start, whatever OpenAndStart has already used up. The 10 s
        // technique is over by then and the first affirmation is not due until about 15 s.
        scene.Host.Run(start + 11 - scene.Host.Clock.RealTime);
        Assert.Equal("Relaxation Technique Completed...", scene.Status);

        Assert.True(scene.Click(Back));
        Assert.True(scene.Click(Back));
        scene.Open(PlayerScene.Program());
        // Eight seconds carry the clock past the time at which the old program's affirmation was
        // due, but not as far as the new program's first one, which has its own 10 s technique
        // before it.
        scene.Host.Run(8);

        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(0, scene.Recorder(n).PlayCount));
    }

    [Fact]
    public void LeavingWhileTheProgramLoadsStopsTheLoads()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.Open(PlayerScene.Program());
        scene.Host.Frame();

        // One press is enough here, because nothing plays yet and there is nothing to ask about.
        Assert.True(scene.Click(Back));
        Assert.True(scene.Host.IsShown("YourInboxForm"));
        // Long enough for a load that had not been stopped to finish and start the music.
        scene.Host.Run(10);

        Assert.False(scene.Play.AudioPlaying);
        Assert.False(scene.Play.MusicLoaded);
        Assert.False(scene.Music.IsPlaying);
    }

    [Fact]
    public void BackgroundButtonSwitchesBetweenTheTwoPicturesAndTheFireflies()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.OpenAndStart();
        var one = scene.Host.Find("Background/Background1")!;
        var two = scene.Host.Find("Background/Background2")!;
        var fireflies = scene.Host.Find("PlayForm/Fireflies")!;

        Assert.True(scene.Click("PlayForm/ChangeBackground"));
        Assert.Equal("Background2", scene.Stat.SelBackground);
        Assert.True(two.ActiveSelf);
        Assert.False(one.ActiveSelf);
        // The fireflies belong to the second picture only. ActiveInHierarchy also requires their
        // parents to be active, so they are really on screen.
        Assert.True(fireflies.ActiveInHierarchy);
        scene.Host.Frame();
        // After a frame Stat must hold the very object found in the scene, not merely one like it.
        Assert.Same(fireflies, scene.Stat.Fireflies);

        Assert.True(scene.Click("PlayForm/ChangeBackground"));
        Assert.Equal("Background1", scene.Stat.SelBackground);
        Assert.True(one.ActiveSelf);
        Assert.False(two.ActiveSelf);
        Assert.False(fireflies.ActiveSelf);
    }

    [Fact]
    public void ShareAndRateShowOnceTheProgramPlaysAndRateOpensTheStorePage()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.Open(PlayerScene.Program());
        // Both buttons stay hidden while the audio loads and appear only once the program plays.
        Assert.False(scene.Host.IsShown("PlayForm/SharedButton"));
        Assert.False(scene.Host.IsShown("PlayForm/RateButton"));
        Assert.True(scene.Host.RunUntil(() => scene.Play.AudioPlaying, 20));

        Assert.True(scene.Host.IsShown("PlayForm/SharedButton"));
        Assert.True(scene.Click("PlayForm/RateButton"));
        // The device records addresses instead of opening them. The list must hold exactly one,
        // and the next check shows that it points at the test's own server.
        Assert.Equal([scene.Stat.ratedroidurl!], scene.Host.Device.OpenedUrls);
        Assert.StartsWith(server.MainUrl, scene.Stat.ratedroidurl, StringComparison.Ordinal);
    }
}
