using Solvenna.Core.Program;
using Solvenna.Core.Tests.Media;
using Solvenna.Core.Tests.Player;

namespace Solvenna.Core.Tests.Program;

/// <summary>The one schedule of a program: its onsets, its places and the live player following it.</summary>
public sealed class ProgramScheduleTests(MediaServer server) : IClassFixture<MediaServer>
{
    private static ProgramSchedule Make(double? technique = 10, double music = 1000, double recording = 1, bool loop = true, bool loopMusic = false, params int[] missing) =>
        new(technique, music, Enumerable.Range(1, 10).Select(n => missing.Contains(n) ? (double?)null : recording).ToArray(), loop, loopMusic);

    // Affirmation n of cycle c (from 0) starts at technique + c × cycle + n × gap + (n - 1) × recording.
    [Theory]
    [InlineData(10.0, 1.0, 1, 0, 15.0)]
    [InlineData(10.0, 1.0, 2, 0, 21.0)]
    [InlineData(10.0, 1.0, 10, 0, 69.0)]
    [InlineData(10.0, 1.0, 1, 1, 75.0)]
    [InlineData(0.0, 2.5, 3, 2, 170.0)]
    public void OnsetsFollowTheGapsAndTheRecordings(double technique, double recording, int number, int cycle, double start)
    {
        var schedule = Make(technique, recording: recording);
        var onset = schedule.Onsets(1000).Where(o => o.Number == number).ElementAt(cycle);
        Assert.Equal(start, onset.Start, 9);
        Assert.Equal(recording, onset.Length);
    }

    [Theory]
    [InlineData(false, false, 1000.0, 50)] // five cycles, then over
    [InlineData(true, false, 1000.0, 161)] // looping up to 98 % of the music
    [InlineData(true, true, 1000.0, 165)] // looping music: every turn before the end asked for
    [InlineData(false, true, 200.0, 31)] // the cycles that fit before the end asked for
    public void TheLoopsDecideHowManyAffirmationsPlay(bool loop, bool loopMusic, double end, int count)
    {
        var schedule = Make(technique: 10, music: 1000, recording: 1, loop: loop, loopMusic: loopMusic);
        var onsets = schedule.Onsets(end).ToList();
        Assert.Equal(count, onsets.Count);
        Assert.True(onsets.Zip(onsets.Skip(1)).All(p => p.Second.Start > p.First.Start && ProgramSchedule.Next(p.First.Number) == p.Second.Number));
        if (loop && !loopMusic)
        {
            Assert.All(onsets, o => Assert.True(o.Start <= 0.98 * 1000));
        }
    }

    [Fact]
    public void ARecordingWithoutAClipTakesOnlyItsGapAndNoTechniqueStartsNothing()
    {
        var onsets = Make(technique: 10, recording: 1, missing: 2).Onsets(40).ToList();
        Assert.Equal([(1, 15.0), (3, 26.0), (4, 32.0), (5, 38.0)], onsets.Select(o => (o.Number, o.Start)));
        Assert.Empty(Make(technique: null).Onsets(1000));
        Assert.Equal(ScheduleStage.NoSchedule, Make(technique: null).Place(50).Stage);
    }

    [Theory]
    [InlineData(3.0, ScheduleStage.Technique, 1, 3.0, 0)]
    [InlineData(12.0, ScheduleStage.Gap, 1, 3.0, 0)]
    [InlineData(15.5, ScheduleStage.Affirmation, 1, 0.5, 0)]
    [InlineData(17.0, ScheduleStage.Gap, 2, 4.0, 1)]
    [InlineData(70.0, ScheduleStage.Gap, 1, 5.0, 1)] // the first cycle ended: the gap before the next one
    [InlineData(75.25, ScheduleStage.Affirmation, 1, 0.25, 1)]
    [InlineData(310.0, ScheduleStage.Gap, 1, 5.0, 5)]
    public void APlaceIsWherePlayingFromTheStartWouldHaveLeftTheProgram(double t, ScheduleStage stage, int number, double seconds, int cycles)
    {
        var place = Make(technique: 10, recording: 1, loop: true).Place(t);
        Assert.Equal(stage, place.Stage);
        Assert.Equal(number, place.Number);
        Assert.Equal(seconds, place.Seconds, 9);
        Assert.Equal(cycles, place.CyclesBegun);
    }

    [Fact]
    public void WithTheLoopOffThePlaceAfterTheFiveCyclesIsFinished()
    {
        Assert.Equal(ScheduleStage.Finished, Make(technique: 10, recording: 1, loop: false).Place(10 + 300 + 2).Stage);
        Assert.Equal(ScheduleStage.Affirmation, Make(technique: 10, recording: 1, loop: false).Place(10 + 240 + 5.5).Stage);
    }

    [Theory]
    [InlineData(0.975, true, false, false, false)]
    [InlineData(0.981, true, false, true, false)]
    [InlineData(0.981, false, false, false, false)]
    [InlineData(0.991, true, false, true, false)]
    [InlineData(0.993, true, false, true, true)]
    [InlineData(0.996, true, false, true, true)]
    [InlineData(0.999, true, true, false, false)]
    public void TheMusicsEndStopsTheAffirmationsAndFades(double ratio, bool loop, bool loopMusic, bool stop, bool fade)
    {
        // Of a 1000 s music: the fade is its last eight seconds.
        Assert.Equal(stop, ProgramSchedule.AffirmationsStopAt(ratio, loop, loopMusic));
        Assert.Equal(fade, ProgramSchedule.MusicFadesAt((1 - ratio) * 1000, loopMusic));
        Assert.Equal(loopMusic ? null : 1000.0, Make(loopMusic: loopMusic).NaturalEnd);
    }

    // The live player on virtual time starts every affirmation where the schedule says, within
    // the frame that takes its hand-over, with no drift from one to the next.
    [Fact]
    public void TheLivePlayerStartsTheAffirmationsWhereTheScheduleSays()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(inductionSeconds: 10, recordingSeconds: 1);
        var start = scene.OpenAndStart();
        var expected = Make(technique: 10, recording: 1).Onsets(80).ToList();
        var seen = new List<(int Number, double At)>();
        var counts = new int[11];
        while (scene.Host.Clock.RealTime - start < 80)
        {
            scene.Host.Run(0.02);
            for (var n = 1; n <= 10; n++)
            {
                if (scene.Recorder(n).PlayCount > counts[n])
                {
                    counts[n] = scene.Recorder(n).PlayCount;
                    seen.Add((n, scene.Host.Clock.RealTime - start));
                }
            }
        }
        Assert.Equal(expected.Select(o => o.Number), seen.Select(s => s.Number));
        Assert.All(expected.Zip(seen), p => Assert.InRange(p.Second.At - p.First.Start, -0.001, 0.05));
    }
}
