namespace Solvenna.Core.Program;

/// <summary>
/// The one place where a program's timing is decided, as a pure function of its durations and
/// options. The technique and the music start together at 0; the first affirmation starts
/// <see cref="Gap"/> seconds after the technique ends, and each next one <see cref="Gap"/> seconds
/// after the one before ends, the ten in their number order, cycle after cycle (a recording
/// without a clip takes only its gap). With the affirmation loop off the schedule is over after
/// <see cref="CyclesWithoutLoop"/> cycles; with it on the cycles go on, except that past
/// <see cref="StopAffirmationsRatio"/> of a music that does not loop the affirmations stop at
/// their next turn. A music that does not loop fades every layer out over its last
/// <see cref="EndFadeSeconds"/>, and its end is the program's end. Without a
/// technique no affirmation ever starts.
/// The live player follows it step by step (its waits, its cycle count, its seeks); the offline
/// renderer reads it whole (<see cref="Onsets"/>).
/// </summary>
public sealed record ProgramSchedule
{
    /// <summary>Seconds between the end of the technique or of one affirmation and the start of the next.</summary>
    public const double Gap = 5;

    /// <summary>Cycles played with the affirmation loop off before the schedule stops.</summary>
    public const int CyclesWithoutLoop = 5;

    /// <summary>The number of affirmations in a cycle.</summary>
    public const int Affirmations = 10;

    /// <summary>The share of a music that does not loop past which looping affirmations stop at their next turn.</summary>
    public const double StopAffirmationsRatio = 0.98;

    /// <summary>
    /// Seconds of the fade at a program's end (the music's last seconds, or the end of a chosen
    /// length): the gentle end of every ending but a stop.
    /// </summary>
    public const double EndFadeSeconds = Media.Envelopes.FadeOut.EndSeconds;

    private readonly double[] _lengths = new double[Affirmations + 1];

    /// <param name="technique">The technique's length in seconds; unset when there is no technique.</param>
    /// <param name="music">The music's length in seconds.</param>
    /// <param name="recordings">The ten recordings' lengths (index 0 is affirmation 1); 0 or unset for one without a clip.</param>
    /// <param name="loopAffirmations">The affirmation loop.</param>
    /// <param name="loopMusic">The music loop.</param>
    public ProgramSchedule(double? technique, double music, IReadOnlyList<double?> recordings, bool loopAffirmations, bool loopMusic)
    {
        Technique = technique;
        Music = music;
        LoopAffirmations = loopAffirmations;
        LoopMusic = loopMusic;
        for (var n = 1; n <= Affirmations; n++)
        {
            _lengths[n] = n - 1 < recordings.Count ? Math.Max(recordings[n - 1] ?? 0, 0) : 0;
        }
    }

    public double? Technique { get; init; }

    public double Music { get; init; }

    public bool LoopAffirmations { get; init; }

    public bool LoopMusic { get; init; }

    /// <summary>Length in seconds of affirmation <paramref name="n"/> (1 to 10); 0 without a clip.</summary>
    public double RecordingLength(int n) => _lengths[n];

    /// <summary>When the first affirmation starts; unset without a technique.</summary>
    public double? AffirmationsBegin => Technique is { } t ? t + Gap : null;

    /// <summary>Seconds of one cycle: every affirmation's gap and recording.</summary>
    public double Cycle
    {
        get
        {
            var cycle = 0.0;
            for (var n = 1; n <= Affirmations; n++)
            {
                cycle += Gap + _lengths[n];
            }
            return cycle;
        }
    }

    /// <summary>The affirmation after <paramref name="n"/>: the next, and the first after the tenth.</summary>
    public static int Next(int n) => n == Affirmations ? 1 : n + 1;

    /// <summary>The affirmation before <paramref name="n"/>: the tenth before the first.</summary>
    public static int Previous(int n) => n == 1 ? Affirmations : n - 1;

    /// <summary>With <paramref name="started"/> cycles begun and the loop as given, the schedule is over.</summary>
    public static bool CyclesDone(int started, bool loopAffirmations) => !loopAffirmations && started > CyclesWithoutLoop;

    /// <summary>At <paramref name="ratio"/> of the music, looping affirmations stop at their next turn.</summary>
    public static bool AffirmationsStopAt(double ratio, bool loopAffirmations, bool loopMusic) =>
        loopAffirmations && !loopMusic && ratio > StopAffirmationsRatio;

    /// <summary>With <paramref name="secondsLeft"/> of a music to play, the program's end fade is under way.</summary>
    public static bool MusicFadesAt(double secondsLeft, bool loopMusic) => !loopMusic && secondsLeft > 0 && secondsLeft <= EndFadeSeconds;

    /// <summary>The program's natural end in seconds: the music's end; unset while the music loops.</summary>
    public double? NaturalEnd => LoopMusic ? null : Music;

    /// <summary>
    /// Where playing from the start leaves the program at <paramref name="t"/> seconds of the music.
    /// </summary>
    public SchedulePlace Place(double t)
    {
        if (Technique is not { } technique)
        {
            return SchedulePlace.NoSchedule;
        }
        if (technique > t)
        {
            return SchedulePlace.InTechnique(t);
        }
        return PlaceAfterTechnique(t - technique);
    }

    /// <summary>Where the affirmations stand <paramref name="sinceEnd"/> seconds after the technique's end.</summary>
    public SchedulePlace PlaceAfterTechnique(double sinceEnd)
    {
        var cycle = Cycle;
        var cycles = (int)Math.Floor(sinceEnd / cycle);
        if (!LoopAffirmations && cycles >= CyclesWithoutLoop)
        {
            return SchedulePlace.Finished;
        }
        var into = sinceEnd - (cycles * cycle);
        for (var n = 1; n <= Affirmations; n++)
        {
            if (into < Gap)
            {
                // The cycles begun count the first affirmation's starts so far.
                return SchedulePlace.InGap(n, Gap - into, n == 1 ? cycles : cycles + 1);
            }
            into -= Gap;
            if (into < _lengths[n])
            {
                return SchedulePlace.InAffirmation(n, into, n == 1 ? cycles : cycles + 1);
            }
            into -= _lengths[n];
        }
        // Rounding left the place at the very end of the cycle: the next one begins.
        return SchedulePlace.InGap(1, Gap, cycles + 1);
    }

    /// <summary>
    /// The affirmations that start before <paramref name="end"/> seconds, in order, as playing the
    /// program from the start would start them (a recording without a clip starts nothing).
    /// </summary>
    public IEnumerable<AffirmationOnset> Onsets(double end)
    {
        if (AffirmationsBegin is not { } at)
        {
            yield break;
        }
        var cycles = 0;
        var n = 1;
        while (at < end)
        {
            if (n == 1)
            {
                cycles++;
            }
            if (CyclesDone(cycles, LoopAffirmations))
            {
                yield break;
            }
            if (!LoopMusic && LoopAffirmations && Music > 0 && at / Music > StopAffirmationsRatio)
            {
                // The turn after the music passed its mark finds the loop switched off.
                yield break;
            }
            if (_lengths[n] > 0)
            {
                yield return new AffirmationOnset(n, at, _lengths[n]);
            }
            at += _lengths[n] + Gap;
            n = Next(n);
        }
    }
}

/// <summary>One affirmation's start: its number, when it starts and how long it plays, in seconds.</summary>
public readonly record struct AffirmationOnset(int Number, double Start, double Length);

/// <summary>What a place in a program's schedule holds.</summary>
public enum ScheduleStage
{
    /// <summary>No technique: no affirmation ever starts.</summary>
    NoSchedule,

    /// <summary>The technique plays; the affirmations wait for its end.</summary>
    Technique,

    /// <summary>The gap before an affirmation.</summary>
    Gap,

    /// <summary>Inside an affirmation.</summary>
    Affirmation,

    /// <summary>The cycles are over (the affirmation loop off).</summary>
    Finished,
}

/// <summary>
/// A place in a program's schedule: the <see cref="Stage"/>, the affirmation it concerns (the one
/// a gap waits for, or the one that plays), the seconds into the technique or the affirmation, or
/// the seconds left of a gap, and the cycles begun.
/// </summary>
public readonly record struct SchedulePlace(ScheduleStage Stage, int Number, double Seconds, int CyclesBegun)
{
    public static SchedulePlace NoSchedule => new(ScheduleStage.NoSchedule, 0, 0, 0);

    public static SchedulePlace Finished => new(ScheduleStage.Finished, 0, 0, 0);

    public static SchedulePlace InTechnique(double at) => new(ScheduleStage.Technique, 1, at, 0);

    public static SchedulePlace InGap(int next, double left, int cycles) => new(ScheduleStage.Gap, next, left, cycles);

    public static SchedulePlace InAffirmation(int n, double into, int cycles) => new(ScheduleStage.Affirmation, n, into, cycles);
}

/// <summary>The gains the three layers play at, from the program's stored volumes.</summary>
public static class PlayedVolumes
{
    /// <summary>The technique's gain: its volume, or 0.5 when it is stored silent.</summary>
    public static float Technique(float stored) => stored > 0 ? stored : 0.5f;

    /// <summary>The music's gain: its volume, or 0.3 when it is stored silent.</summary>
    public static float Music(float stored) => stored > 0 ? stored : 0.3f;

    /// <summary>The recordings' gain: their volume, or 0.6 when it is stored silent or all but silent.</summary>
    public static float Affirmation(float stored)
    {
        var loaded = stored > 0 ? stored : 0.6f;
        return loaded < 0.1f ? 0.6f : loaded;
    }

    /// <summary>The gain a recording is loaded at (an all but silent one is raised when it plays, <see cref="Affirmation"/>).</summary>
    public static float AffirmationLoaded(float stored) => stored > 0 ? stored : 0.6f;
}
