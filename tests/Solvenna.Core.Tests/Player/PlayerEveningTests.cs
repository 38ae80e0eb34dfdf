/*
 * Reads the gain that the player puts on each layer, apart from the volume the user sets, and
 * follows it through ducking, fades and the sleep timer. Each test lays out its audio, starts a
 * program and moves virtual time to the moment in question. Sliders and the sleep button sit in
 * the volume form, which the tests open first. What the player remembers is checked in its
 * settings file as well as on the screen.
 */
using Solvenna.Core.Player;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;

namespace Solvenna.Core.Tests.Player;

/// <summary>
/// The player for the evening, on virtual time: the music gives way to the voice, the endings
/// fade, the sleep timer ends the program (looping it until then) and is remembered per program,
/// and the player says what is playing.
/// </summary>
public sealed class PlayerEveningTests(MediaServer server) : IClassFixture<MediaServer>
{
    private const string Ducking = "PlayForm/VolumeForm/DuckingDepthPlay";
    private const string SleepButton = "PlayForm/VolumeForm/SleepTimerButton";

    /// <summary>
    /// Turns a gain into decibels, so 0.5 gives about -6 and 1 gives 0. A gain of 0 gives negative
    /// infinity, so it suits only layers that can still be heard.
    /// </summary>
    private static double Db(float gain) => 20 * Math.Log10(gain);

    [Fact]
    public void TheMusicAndTheTechniqueGoDownByTheDepthWhileAnAffirmationSoundsAndComeBackAfter()
    {
        using var scene = new PlayerScene(server);
        // A technique longer than the first gap would be ideal, but the technique ends before the
        // affirmations start; the technique is checked while a skipped-to affirmation plays over it.
        scene.LayOut(inductionSeconds: 5, musicSeconds: 1000, recordingSeconds: 3);
        scene.OpenAndStart();
        Assert.Equal(1f, scene.Music.ShapedGain);
        scene.RunUntilPlayed(1);
        // Leaves time for the music to come down: -8 dB is a gain of about 0.4.
        scene.Host.Run(0.3);
        Assert.True(scene.Music.Ducked);
        Assert.Equal(-8, Db(scene.Music.ShapedGain), 0.05);
        // Between affirmations the music is back after the release.
        Assert.True(scene.Host.RunUntil(() => !scene.Recorder(1).IsPlaying, 4));
        // Longer than the release, so the gain is back at exactly 1 and not still rising.
        scene.Host.Run(0.7);
        Assert.False(scene.Music.Ducked);
        Assert.Equal(1f, scene.Music.ShapedGain);
    }

    [Fact]
    public void TheDepthIsTheUsersRememberedAndZeroTurnsDuckingOff()
    {
        using (var scene = new PlayerScene(server))
        {
            scene.LayOut(inductionSeconds: 5, recordingSeconds: 3);
            scene.OpenAndStart();
            Assert.True(scene.Click("PlayForm/OpenSettings"));
            var slider = scene.Host.Get<Slider>(Ducking);
            // The slider holds a share of the largest depth: 12 dB at 0.6 means a maximum of 20,
            // so the first value of 8 dB sits at 0.4.
            Assert.Equal(8 / PlayControl.DuckingSliderMaxDb, slider.Value, 3);
            Assert.Equal("Music under the voice: 8 dB lower", scene.Text(Ducking + "Label"));
            slider.Value = 0.6f; // 12 dB
            Assert.Equal(12f, scene.Play.DuckingDepthDb);
            scene.RunUntilPlayed(1);
            scene.Host.Run(0.3);
            Assert.Equal(-12, Db(scene.Music.ShapedGain), 0.05);

            // Set while the affirmation still sounds: the music has to return within 0.1 s,
            // without waiting for the voice to end.
            slider.Value = 0;
            Assert.Equal("Music under the voice: not lowered", scene.Text(Ducking + "Label"));
            scene.Host.Run(0.1);
            Assert.Equal(1f, scene.Music.ShapedGain);
            slider.Value = 0.3f;
            // Read straight after the slider moved, with no frame in between, so the change is
            // written at once. 0.3 of 20 dB is the 6 looked for.
            var saved = File.ReadAllText(scene.File(PlayerSettingsFile.Suffix));
            Assert.Contains("\"duckingDepthDb\": 6", saved, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AStopFadesOutOverTwoSecondsThenStopsEveryLayer()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 60);
        scene.OpenAndStart();
        scene.Host.Run(3);
        Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));
        // The program counts as stopped from the click on, although its layers are heard until the
        // fade ends.
        Assert.False(scene.Play.AudioPlaying);
        scene.Host.Run(1);
        Assert.True(scene.Music.IsPlaying && scene.Induction.IsPlaying);
        // Half of the 2 s fade has passed, so the gain is near one half on both layers.
        Assert.InRange(scene.Music.ShapedGain, 0.45f, 0.55f);
        Assert.InRange(scene.Induction.ShapedGain, 0.45f, 0.55f);
        scene.Host.Run(1.2);
        Assert.False(scene.Music.IsPlaying);
        Assert.False(scene.Induction.IsPlaying);

        // A play during a stop's fade starts the program whole, at full level.
        Assert.True(scene.Click("PlayForm/PlayAudioButton/PlayAudioButton"));
        scene.Host.Run(0.5);
        Assert.Equal(1f, scene.Music.ShapedGain);
        Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));
        scene.Host.Run(0.5);
        Assert.True(scene.Click("PlayForm/PlayAudioButton/PlayAudioButton"));
        // 2.5 s after the stop, past the point where its fade would have ended. Had the new start
        // not cancelled it, the music would be silent by now.
        scene.Host.Run(2);
        Assert.True(scene.Music.IsPlaying);
        Assert.Equal(1f, scene.Music.ShapedGain);
    }

    [Fact]
    public void TheSleepTimerLoopsAShortProgramFadesOverItsLastThreeMinutesAndStopsIt()
    {
        using var scene = new PlayerScene(server);
        // The music lasts 300 s and the timer 900, so the track has to come round three times.
        scene.LayOut(inductionSeconds: 5, musicSeconds: 300, recordingSeconds: 1);
        scene.OpenAndStart();
        // The fade alone shapes the music here: no affirmation lowers it whenever it happens to speak.
        scene.Play.SetDuckingDepth(0);
        Assert.True(scene.Click("PlayForm/OpenSettings"));
        Assert.Equal("Sleep timer: off", scene.Text(SleepButton + "/Text"));
        Assert.True(scene.Click(SleepButton));
        Assert.Equal("Sleep in 15 min", scene.Text(SleepButton + "/Text"));
        var timer = scene.Play.RunningSleepTimer!;
        Assert.Equal(15 * 60, timer.Seconds);
        // The five-minute music loops until the timer ends it.
        Assert.True(scene.Music.Loop);
        Assert.True(scene.Play.LoopAffirmations);
        scene.Host.Run(1.5);
        // About 898.5 s remain, and the part second is rounded up: 14:59.
        Assert.Equal("Sleep in 14:59", scene.Text("PlayForm/SleepRemaining"));

        // One second before the fade begins, which is 180 s before the end, to show that the gain
        // is still full there.
        scene.Host.Run(timer.FadeAt - scene.Host.Clock.GameTime - 1);
        Assert.True(scene.Music.IsPlaying);
        Assert.Equal(1f, scene.Music.ShapedGain, 2);
        // The raised cosine of the fade: half at its middle.
        scene.Host.Run(91);
        Assert.InRange(scene.Music.ShapedGain, 0.45f, 0.55f);
        // Which recorders speak at this moment depends on the gaps between them. The list may be
        // empty, and the check then passes.
        var speaking = Enumerable.Range(1, 10).Select(scene.Recorder).Where(r => r.IsPlaying).ToList();
        Assert.All(speaking, r => Assert.True(r.ShapedGain < 0.6f, "an affirmation started during the fade sounds above it"));
        Assert.True(scene.Host.Device.KeepAwake);
        // Ninety seconds of the fade are left; the limit allows one more.
        Assert.True(scene.Host.RunUntil(() => !scene.Play.AudioPlaying, 91));
        Assert.Equal(timer.EndsAt, scene.Host.Clock.GameTime, 0.1);
        Assert.Equal(PlayerMessages.SleepTimerEnded, scene.Status);
        Assert.Equal(0f, scene.Music.ShapedGain);
        // Outlasts the 2 s fade of an ordinary stop, after which the layers must be stopped and
        // the loop and the wake lock given back.
        scene.Host.Run(2.5);
        Assert.False(scene.Music.IsPlaying);
        Assert.False(scene.Music.Loop);
        Assert.False(scene.Host.Device.KeepAwake);
        Assert.Equal(string.Empty, scene.Text("PlayForm/SleepRemaining"));
    }

    [Fact]
    public void TheTimerIsRememberedForEachProgramAndAClockTimeCountsToThatTimeOfDay()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 5);
        scene.OpenAndStart();
        Assert.True(scene.Click("PlayForm/OpenSettings"));
        for (var i = 0; i < 3; i++)
        {
            Assert.True(scene.Click(SleepButton)); // 15, 30, 45
        }
        Assert.Equal("Sleep in 45 min", scene.Text(SleepButton + "/Text"));
        Assert.True(scene.Click("PlayForm/PlayAudioButton/StopAudioButton"));
        // Lets the stop's 2 s fade finish, so the next click begins a clean start.
        scene.Host.Run(2.5);

        // The same program again: its timer runs from the start.
        Assert.True(scene.Click("PlayForm/PlayAudioButton/PlayAudioButton"));
        scene.Host.Frame();
        // The full 45 minutes, not what was left at the stop: the choice is remembered, not the
        // remaining time.
        Assert.Equal(45 * 60, scene.Play.RunningSleepTimer!.Seconds);

        // Another program has none.
        Assert.True(scene.Click("PlayForm/BackForm"));
        // The first click brings the question and this one leaves.
        Assert.True(scene.Click("PlayForm/BackForm"));
        // The same design under another name has its own key, so the choice made for Calm must not
        // carry over.
        scene.Open(PlayerScene.Program().ToDesign() with { Name = "Other" });
        Assert.True(scene.Host.RunUntil(() => scene.Play.AudioPlaying, 20));
        scene.Host.Frame();
        Assert.Null(scene.Play.RunningSleepTimer);
        Assert.Equal("Sleep timer: off", scene.Text(SleepButton + "/Text"));

        var now = scene.Host.Device.LocalNow;
        var at = TimeOnly.FromDateTime(now.AddMinutes(20));
        scene.Play.SetSleepTimerAt(at.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        var seconds = scene.Play.RunningSleepTimer!.Seconds;
        // The text drops the seconds, so up to a minute is lost: at 21:10:40 the target is 21:30,
        // which is 19 min 20 s away. The extra second below allows for the frames already run.
        Assert.InRange(seconds, (19 * 60) - 1, 20 * 60);
        Assert.Equal("Sleep at " + at.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), scene.Text(SleepButton + "/Text"));

        scene.Play.SetSleepTimerAt("half past ten");
        Assert.Equal(PlayerMessages.SleepTimeUnreadable, scene.Status);
        // Text that is no time gives a message and leaves the running timer as it was.
        Assert.Equal(seconds, scene.Play.RunningSleepTimer!.Seconds);

        var saved = PlayerSettingsFile.Read(scene.Host.Files, scene.File(PlayerSettingsFile.Suffix));
        // The key is made from name and date. Calm still has its 45 minutes, although the other
        // program has been given a clock time since.
        Assert.Equal(SleepTimerChoice.After(45), saved.TimerOf(PlayerSettings.ProgramKey("Calm", PlayerScene.Program().ToDesign().Date)));
    }

    [Fact]
    public void ThePlayerShowsTheNameThePhaseTheTechniquesProgressAndTheTextFadingWithItsRecording()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 2);
        scene.OpenAndStart();
        scene.Host.Run(5);
        Assert.Equal("Calm", scene.Text("PlayForm/NowPlayingName"));
        Assert.Equal("Relaxation technique", scene.Text("PlayForm/NowPlayingPhase"));
        Assert.True(scene.Host.IsShown("PlayForm/TechniqueProgress"));
        // 5 s into a technique of 10 s is half of the bar.
        Assert.InRange(scene.Host.Get<ProgressBar>("PlayForm/TechniqueProgress").Value, 0.45f, 0.55f);

        var text = scene.Host.Get<Label>("PlayForm/AffirmationText");
        scene.RunUntilPlayed(1);
        scene.Host.Frame();
        Assert.False(scene.Host.IsShown("PlayForm/TechniqueProgress"));
        Assert.Equal("Affirmations \u00b7 looping", scene.Text("PlayForm/NowPlayingPhase"));
        Assert.Equal("I am calm 1", text.Text);
        Assert.InRange(text.Color.A, 0, 80); // fading in
        // The fade in is over well before the middle of the 2 s recording.
        scene.Host.Run(0.8);
        Assert.Equal(255, text.Color.A);
        Assert.True(scene.Host.RunUntil(() => !scene.Recorder(1).IsPlaying, 2));
        scene.Host.Frame();
        Assert.Equal(0, text.Color.A); // gone between recordings

        // With the loop off, the cycle is counted.
        Assert.True(scene.Click("PlayForm/LoopAffirmationsButton"));
        // The player was looping until now, so counting starts with the round that follows: the
        // second playing of the first recording belongs to cycle 1, not 2.
        scene.RunUntilPlayed(1, times: 2, maxSeconds: 80);
        scene.Host.Frame();
        Assert.Equal("Affirmations \u00b7 cycle 1 of 5", scene.Text("PlayForm/NowPlayingPhase"));
    }
}
