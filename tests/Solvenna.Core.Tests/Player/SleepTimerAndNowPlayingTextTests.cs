/*
 * Checks the sleep timer's choices, the running timer, the settings file and the now-playing
 * texts, by fixed inputs and exact expected results. The clock tests hand in the time as an
 * argument, so nothing here waits or depends on when it runs. Only the settings test touches the
 * disk, in a temporary directory that it disposes of at the end. The text and bar tests also count
 * or compare neighbouring results, because those values must change in steps and not in every
 * frame.
 */
using Solvenna.Core.Platform;
using Solvenna.Core.Player;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Player;

/// <summary>The sleep timer's choices and times, the file that remembers them, and the now-playing texts.</summary>
public sealed class SleepTimerAndNowPlayingTextTests
{
    /// <summary>
    /// The minutes and the clock time exclude each other: a clock choice reads back with 0 minutes,
    /// a minute choice with no time, and "off" with neither. Blanks around the text are ignored,
    /// and a one-digit hour is accepted.
    /// </summary>
    [Theory]
    [InlineData("off", 0, null)]
    [InlineData("30", 30, null)]
    [InlineData(" 90 ", 90, null)]
    [InlineData("23:30", 0, "23:30")]
    [InlineData("7:05", 0, "07:05")]
    [InlineData("00:00", 0, "00:00")]
    public void ChoicesReadBackAsWritten(string text, int minutes, string? at)
    {
        var choice = SleepTimerChoice.Parse(text)!.Value;
        Assert.Equal(minutes, choice.Minutes);
        Assert.Equal(at, choice.At?.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        // The written form must parse to an equal choice, since it may differ from the input: " 90
        // " and "7:05" need not come back letter for letter.
        Assert.Equal(choice, SleepTimerChoice.Parse(choice.ToString()));
    }

    /// <summary>
    /// Each text breaks one rule: empty, an hour past 23, a one-digit minute, a negative count, a
    /// word, and a count that is too large. Refusal is a null result, not an exception and not
    /// "off".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("24:00")]
    [InlineData("12:5")]
    [InlineData("-15")]
    [InlineData("ten")]
    [InlineData("99999")]
    public void UnreadableChoicesAreRefused(string text) => Assert.Null(SleepTimerChoice.Parse(text));

    [Fact]
    public void TheButtonStepsThroughOffAndTheMinutesAndAClockTimeStepsToOff()
    {
        var seen = new List<string>();
        var c = SleepTimerChoice.Off;
        // Seven rounds take in off, the five minute choices and the return to off, so the
        // wrap-around is checked as well.
        for (var i = 0; i < 7; i++)
        {
            seen.Add(c.ToString());
            c = c.Next();
        }
        Assert.Equal(["off", "15", "30", "45", "60", "90", "off"], seen);
        Assert.Equal(SleepTimerChoice.Off, SleepTimerChoice.AtTime(new TimeOnly(23, 0)).Next());
    }

    [Theory]
    [InlineData("22:00", "23:30", 90 * 60)]
    [InlineData("23:50", "00:20", 30 * 60)] // past midnight
    [InlineData("23:30", "23:30", 24 * 3600)] // the very minute is a day away
    public void AClockTimeCountsToTheNextTimeTheClockShowsIt(string now, string at, double seconds)
    {
        // The date only anchors the clock time. For 23:50 and a target of 00:20 the answer is 10
        // minutes to midnight plus 20 after it, 1800 seconds.
        var today = new DateTime(2026, 3, 1) + TimeOnly.Parse(now, System.Globalization.CultureInfo.InvariantCulture).ToTimeSpan();
        Assert.Equal(seconds, SleepTimerChoice.Parse(at)!.Value.SecondsFrom(today));
    }

    [Fact]
    public void ATimerFadesOverItsLastThreeMinutesOrAllOfAShorterOne()
    {
        // Started at 100 with 900 seconds, the timer ends at 1000, and its fade begins 180 seconds
        // earlier, at 820. That moment itself already counts as fading, as 1000 counts as ended.
        var t = new SleepTimer(SleepTimerChoice.After(15), startedAt: 100, seconds: 900);
        Assert.Equal(1000, t.EndsAt);
        Assert.Equal(820, t.FadeAt);
        Assert.False(t.Fading(819.9));
        Assert.True(t.Fading(820));
        Assert.True(t.Ended(1000));
        // Past the end the remaining time stays at 0 and does not go negative.
        Assert.Equal(0, t.Remaining(2000));
        Assert.True(t.OutlastsProgram(600));
        // A 60 second timer is shorter than the 180 second fade, so the fade takes all 60.
        Assert.Equal(60, new SleepTimer(SleepTimerChoice.After(1), 0, 60).FadeSeconds);
    }

    [Fact]
    public void TheSettingsFileKeepsTheDepthAndTimersAndADamagedOneReadsAsDefaults()
    {
        using var data = new TempDataDirectory();
        var files = LocalFileSystem.Instance;
        var path = PlayerSettingsFile.PathOf(data.Path, "u1");
        // Nothing has been written at this path yet, and reading it gives the defaults instead of
        // failing.
        Assert.Equal(PlayerSettings.Default.DuckingDepthDb, PlayerSettingsFile.Read(files, path).DuckingDepthDb);

        var key = PlayerSettings.ProgramKey("Calm", "2026-03-01");
        // The second program is given a timer and then set to off, which must leave no entry
        // behind; that is why a single timer is expected after reading back.
        var settings = (PlayerSettings.Default with { DuckingDepthDb = 12 })
            .WithTimer(key, SleepTimerChoice.AtTime(new TimeOnly(23, 15)))
            .WithTimer(PlayerSettings.ProgramKey("Gone", null), SleepTimerChoice.After(30))
            .WithTimer(PlayerSettings.ProgramKey("Gone", null), SleepTimerChoice.Off);
        Assert.True(PlayerSettingsFile.Write(files, path, settings));
        var back = PlayerSettingsFile.Read(files, path);
        Assert.Equal(12, back.DuckingDepthDb);
        Assert.Equal(SleepTimerChoice.AtTime(new TimeOnly(23, 15)), back.TimerOf(key));
        Assert.Single(back.Timers);

        // The cases are JSON cut short, a list where an object belongs, well-formed JSON with
        // unusable values, and no JSON at all. In the third, a depth of 400 gives the default and
        // both timer entries are dropped.
        foreach (var damaged in new[] { "{\"duckingDepthDb\": ", "[1,2]", "{\"duckingDepthDb\": 400, \"sleepTimers\": {\"a\": \"soon\", \"b\": 7}}", "\0\0\0" })
        {
            File.WriteAllText(path, damaged);
            var read = PlayerSettingsFile.Read(files, path);
            Assert.Equal(PlayerSettings.Default.DuckingDepthDb, read.DuckingDepthDb);
            Assert.Empty(read.Timers);
        }
    }

    /// <summary>
    /// The rows fix which state wins: not playing gives an empty line, the technique comes before
    /// looping, and looping hides the cycle count. Cycle 0 is shown as 1, and a finished program
    /// says "Music" even though its cycle, 6, is past the total of 5.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, 1, "")]
    [InlineData(true, true, false, true, 1, "Relaxation technique")]
    [InlineData(true, false, false, true, 3, "Affirmations \u00b7 looping")]
    [InlineData(true, false, false, false, 3, "Affirmations \u00b7 cycle 3 of 5")]
    [InlineData(true, false, false, false, 0, "Affirmations \u00b7 cycle 1 of 5")]
    [InlineData(true, false, true, false, 6, "Music")]
    public void ThePhaseLineSaysWhereTheProgramIs(bool playing, bool technique, bool done, bool looping, int cycle, string expected) =>
        Assert.Equal(expected, NowPlayingText.Phase(playing, technique, done, looping, cycle, 5));

    /// <summary>
    /// The levels 51 and 153 are one and three fifths of 255. The fade out mirrors the fade in, so
    /// 2.8 of 3.0 seconds matches 0.2, and a length of zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 3.0, 0)]
    [InlineData(0.2, 3.0, 153)]
    [InlineData(0.1, 3.0, 51)]
    [InlineData(0.4, 3.0, 255)]
    [InlineData(1.5, 3.0, 255)]
    [InlineData(2.8, 3.0, 153)]
    [InlineData(3.0, 3.0, 0)]
    [InlineData(0.25, 0.5, 255)] // a short recording peaks at its middle
    [InlineData(1.0, 0.0, 0)]
    public void TheTextFadesInAndOutWithItsRecordingInFewSteps(double time, double length, int opacity)
    {
        Assert.Equal(opacity, NowPlayingText.TextOpacity(time, length));
        // A whole recording passes through no more than the steps up and the steps down.
        var levels = Enumerable.Range(0, 3001).Select(ms => NowPlayingText.TextOpacity(ms / 1000.0, 3.0)).ToList();
        // Each millisecond is compared with the next, and every change of level counts once.
        Assert.Equal(2 * NowPlayingText.TextFadeSteps, levels.Zip(levels.Skip(1)).Count(p => p.First != p.Second));
    }

    [Fact]
    public void TheTechniquesBarMovesInWholeSteps()
    {
        // With 420 steps over 600 seconds, 300 falls on step 210, exactly half. Half a second
        // later the position is 210.35 steps, still step 210, so the bar stays put.
        Assert.Equal(0.5f, NowPlayingText.Progress(300, 600, 420));
        Assert.Equal(NowPlayingText.Progress(300, 600, 420), NowPlayingText.Progress(300.5, 600, 420));
        // A time past the length is held at a full bar.
        Assert.Equal(1f, NowPlayingText.Progress(700, 600, 420));
        // A short technique's bar moves once a second, with the clock, not in every frame.
        Assert.Equal(NowPlayingText.Progress(2.0, 4, 420), NowPlayingText.Progress(2.9, 4, 420));
        // Four seconds give four steps, and three of them are 0.75.
        Assert.Equal(0.75f, NowPlayingText.Progress(3.0, 4, 420));
    }
}
