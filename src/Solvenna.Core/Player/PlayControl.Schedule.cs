using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Player;

// The affirmation schedule (every fixed step), the time line (after every frame), the loop
// buttons and seeking. The timing is the program's schedule (ProgramSchedule): the player
// follows it live, waiting its gaps and recordings in real time, counting its cycles and
// asking it where a seek lands.
public sealed partial class PlayControl
{
    private const double Gap = ProgramSchedule.Gap;
    private const int CyclesWithoutLoop = ProgramSchedule.CyclesWithoutLoop;

    private static readonly Rgba LoopOnColor = new(69, 212, 49, 255);
    private static readonly Rgba LoopOffColor = new(44, 24, 245, 255);

    public bool LoopAffirmations;

    /// <summary>Starts of affirmation 1 while the affirmation loop was off.</summary>
    private int affirmationsplayed;

    private bool RecordingPlaying;
    private float recordingwait;
    private bool WaitNowInduction;
    private bool WaitNowRecording;
    private bool InductionPlaying;

    /// <summary>The technique has ended at least once since the player was made; never cleared.</summary>
    private bool InductionFinished;

    private bool AffirmationsFinished;

    /// <summary>Counts the schedule's fresh starts; a wait begun before the latest one hands over nothing.</summary>
    private int _scheduleRun;
    private bool UpdateTime;
    private bool musicpause;
    private bool inductionpause;

    /// <summary>
    /// A hand-over later than this after it was due was held (a pause, a reload), not delayed by
    /// the steps between: the schedule's time then goes on from the moment it comes.
    /// </summary>
    private const double MaxHandOverLag = 0.25;

    /// <summary>
    /// The real time at which the schedule's last hand-over was due. Every wait runs from it, not
    /// from the step that happens to take the hand-over, so the steps between waits add no drift
    /// and each affirmation starts where the schedule puts it.
    /// </summary>
    private double _scheduleAt = double.NegativeInfinity;

    private const double DueMargin = 1e-6;

    /// <summary>The next wait runs from <see cref="_scheduleAt"/>, however long ago it was.</summary>
    private bool _scheduleAnchored;

    /// <summary>When the technique that plays will end, by the last step's look at it.</summary>
    private double _inductionEndsAt = double.NegativeInfinity;

    private enum Step
    {
        RecordingCheck,
        PlayRecording,
    }

    private void ScheduleStep()
    {
        if (WaitNowInduction)
        {
            WaitNowInduction = false;
            WaitTime(Gap, Step.PlayRecording);
        }
        if (WaitNowRecording)
        {
            WaitNowRecording = false;
            NextAfterRecording();
        }
        if (RecordingPlaying && !musicpause)
        {
            RecordingPlaying = false;
            WaitTime(recordingwait, Step.RecordingCheck);
        }
        if (InductionPlaying && _induction.IsPlaying && _induction.Clip is { } technique)
        {
            _inductionEndsAt = Runtime.Platform.Clock.RealTime + technique.Length - _induction.Time;
        }
        if (InductionPlaying && !_induction.IsPlaying && !musicpause)
        {
            InductionPlaying = false;
            // The gap runs from the technique's end, also when the step that sees it comes late
            // (the dimmed screen's frames are a second apart).
            var now = Runtime.Platform.Clock.RealTime;
            _scheduleAt = double.IsFinite(_inductionEndsAt) ? Math.Min(_inductionEndsAt, now) : now;
            _scheduleAnchored = true;
            WaitNowInduction = true;
            InductionFinished = true;
            ShowStatus(PlayerMessages.InductionCompleted);
        }
    }

    // The affirmation's time is up: it stops, and the next one follows after the gap.
    private void NextAfterRecording()
    {
        if (recordingnum > 0)
        {
            if (Recorder(recordingnum) is { Clip: not null } playing)
            {
                playing.Stop();
            }
            recordingnum = ProgramSchedule.Next(recordingnum);
        }
        WaitTime(Gap, Step.PlayRecording);
    }

    /// <summary>
    /// Waits <paramref name="seconds"/> of real time, then hands over: the affirmation's time is up,
    /// or the next one plays. A wait of a schedule that has since been started afresh (a new start,
    /// a seek) hands over nothing.
    /// </summary>
    private void WaitTime(double seconds, Step step)
    {
        var now = Runtime.Platform.Clock.RealTime;
        var from = (_scheduleAnchored && _scheduleAt <= now) || now - _scheduleAt is >= 0 and <= MaxHandOverLag ? _scheduleAt : now;
        _scheduleAnchored = false;
        _scheduleAt = from + seconds;
        // A microsecond over, so a clock that sums its steps to just under the due time never
        // hands over a step early.
        var wait = Math.Max(_scheduleAt - now, 0) + DueMargin;
        StartTask(() => WaitThenHandOver(wait, step));
    }

    private async Task WaitThenHandOver(double seconds, Step step)
    {
        var run = _scheduleRun;
        await Wait.Seconds(seconds);
        if (run != _scheduleRun)
        {
            return;
        }
        if (step == Step.RecordingCheck)
        {
            NextAfterRecording();
        }
        else
        {
            PlayRecording();
        }
    }

    /// <summary>Plays affirmation <see cref="recordingnum"/>, unless the cycles are done or the schedule is told to stop.</summary>
    public void PlayRecording() => PlayRecordingFrom(0);

    /// <summary>Plays affirmation <see cref="recordingnum"/> from <paramref name="from"/> seconds into it (a seek lands inside it).</summary>
    private void PlayRecordingFrom(double from)
    {
        var n = recordingnum;
        if (n < 1 || n > AudioNames.Recorders)
        {
            return;
        }
        if (n == 1 && !LoopAffirmations)
        {
            affirmationsplayed++;
        }
        if (ProgramSchedule.CyclesDone(affirmationsplayed, LoopAffirmations))
        {
            AffirmationText?.Text = string.Empty;
            affirmationsplayed = 0;
            Stopall = true;
            ShowStatus(PlayerMessages.AffirmationsFinished);
            AffirmationsFinished = true;
        }
        if (Stopall)
        {
            // The music and the technique play on.
            StopAllTasks();
            return;
        }
        var layer = Recorder(n)!;
        if (layer.Clip is null)
        {
            // Loaded again in the background; the schedule moves on to the next one 5 s after
            // the turn came.
            LoadAffirmations(n);
            _scheduleAt = double.NegativeInfinity;
            _scheduleAnchored = false;
            WaitNowRecording = true;
            return;
        }
        if (layer.Volume < 0.1f)
        {
            layer.Volume = 0.6f;
        }
        if (!Pauseall)
        {
            AffirmationText?.Owner.SetActive(true);
            ShowStatus(PlayerMessages.AffirmationPlaying(n));
            // A seek inside the affirmation that sounds moves it, without starting it again.
            if (from <= 0 || !layer.IsPlaying)
            {
                layer.Stop();
                // Its sound starts where the schedule put it, not at the step that came to it.
                var now = Runtime.Platform.Clock.RealTime;
                if (from <= 0 && layer.Player is IPlacedStart placed && now - _scheduleAt is >= 0 and <= MaxHandOverLag)
                {
                    placed.PlayDueAt(_scheduleAt);
                }
                else
                {
                    layer.Play();
                }
            }
            if (from > 0)
            {
                layer.Time = from;
            }
            AffirmationText?.Text = AffirmationTextOf(n) ?? string.Empty;
        }
        recordingwait = (float)Math.Max(layer.Clip.Length - from, 0);
        if (musicpause)
        {
            // A paused program's affirmation time starts when it plays on.
            RecordingPlaying = true;
            return;
        }
        WaitTime(recordingwait, Step.RecordingCheck);
    }

    /// <summary>Ends the schedule and every task of the player; an affirmation that is playing plays to its end.</summary>
    private void EndSchedule()
    {
        RestartSchedule(double.NegativeInfinity);
        InductionPlaying = false;
        Stopall = true;
        StopAllTasks();
    }

    // The schedule's time starts again at `at` (never, for one that ends): nothing handed over
    // before may follow, and no wait of the schedule before is taken up again.
    private void RestartSchedule(double at)
    {
        _scheduleRun++;
        _scheduleAt = at;
        _scheduleAnchored = false;
        _inductionEndsAt = double.NegativeInfinity;
        ForgetHandOvers();
    }

    // No affirmation counts as playing and no turn of the technique or of a recording is awaited.
    private void ForgetHandOvers()
    {
        RecordingPlaying = false;
        WaitNowInduction = false;
        WaitNowRecording = false;
    }

    private void TimeLine()
    {
        if (!AudioPlaying || UpdateTime || _music.Clip is not { } clip)
        {
            return;
        }
        var t = _music.Time;
        var length = clip.Length;
        _stime.Text = ClockText.Of(t);
        _etime.Text = ClockText.Of(length);
        var ratio = length > 0 ? t / length : 0;
        // While a finger holds the bar, it follows the finger.
        if (!_seek.IsHeld)
        {
            _seek.SetValueWithoutNotify((float)ratio);
        }
        if (ProgramSchedule.AffirmationsStopAt(ratio, LoopAffirmations, _music.Loop))
        {
            // The affirmations stop at their next turn; the loop button keeps its look.
            LoopAffirmations = false;
            affirmationsplayed = CyclesWithoutLoop + 1;
        }
        EndFadeStep(t, length);
        if (!_music.IsPlaying && !_music.Loop && AudioPlaying && !musicpause)
        {
            EndSchedule();
            AudioPlaying = false;
            SetPlayButtons(PlayButtons.Stopped);
            ClearPause();
            PauseAudioButton?.SetActive(false);
            AudioFadeOut = false;
            // The program is over: no affirmation's text stays behind it.
            AffirmationText?.Text = string.Empty;
            ShowStatus(PlayerMessages.ProgramCompleted);
            return;
        }
        DimTimerStep();
    }

    /// <summary>
    /// The loop buttons: <paramref name="layer"/> is the scene object "AudioMusic" for the music
    /// loop and "AudioRecorder1" for the affirmation loop; any other object is ignored.
    /// </summary>
    public void LoopAudio(SceneObject layer)
    {
        if (layer.Name == AudioNames.Music)
        {
            _music.Loop = !_music.Loop;
            ShowMusicLoop();
        }
        else if (layer.Name == AudioNames.Recorder(1))
        {
            if (!LoopAffirmations)
            {
                LoopAffirmations = true;
                ShowAffirmationLoop();
                // A program that is not playing stays silent: only a running one takes the
                // cycles up again.
                if (InductionFinished && AudioPlaying)
                {
                    Stopall = false;
                    if (AffirmationsFinished)
                    {
                        recordingnum = 1;
                        AffirmationsFinished = false;
                        WaitNowInduction = true;
                    }
                }
            }
            else
            {
                LoopAffirmations = false;
                ShowAffirmationLoop();
            }
        }
    }

    private void ShowMusicLoop()
    {
        _loopMusicImage.Color = _music.Loop ? LoopOnColor : LoopOffColor;
        _loopMusicOn.Text = _music.Loop ? PlayerMessages.LoopOn : string.Empty;
    }

    private void ShowAffirmationLoop()
    {
        _loopAffirmationImage.Color = LoopAffirmations ? LoopOnColor : LoopOffColor;
        _loopAffirmationsOn.Text = LoopAffirmations ? PlayerMessages.LoopOn : string.Empty;
    }

    /// <summary>The seek bar is pressed: the time line holds still while the seek is applied.</summary>
    public void ChangeTime()
    {
        UpdateTime = true;
        JumpToTime();
    }

    /// <summary>
    /// The seek bar is let go: the music moves to the bar's place, and the technique and the
    /// affirmations are put where playing to that place would have left them: inside the
    /// technique it plays on from the same moment and the affirmations wait for its end; past
    /// it the technique stops and the affirmations run from where their schedule stands.
    /// </summary>
    public void JumpToTime()
    {
        UpdateTime = true;
        if (_music.Clip is { } clip)
        {
            var t = clip.Length * _seek.Value;
            _music.Time = t;
            SeekSchedule(t);
        }
        UpdateTime = false;
    }

    // Without a technique no schedule ever starts, so a seek leaves the affirmations as they are;
    // a program that is not playing has no schedule to move.
    private void SeekSchedule(double t)
    {
        if (!AudioPlaying)
        {
            return;
        }
        var schedule = ScheduleNow();
        var place = schedule.Place(t);
        if (place.Stage == ScheduleStage.NoSchedule)
        {
            InductionPlaying = false;
            _induction.Stop();
            return;
        }
        // The schedule starts afresh: nothing handed over before the seek may follow it, and
        // its time goes on from the seek.
        RestartSchedule(Runtime.Platform.Clock.RealTime);
        if (place.Stage == ScheduleStage.Technique)
        {
            SilenceRecordingsBut(0);
            PlayInductionFrom(t);
            InductionPlaying = true;
            recordingnum = 1;
            affirmationsplayed = 0;
            AffirmationsFinished = false;
            Stopall = false;
            AffirmationText?.Text = string.Empty;
            return;
        }
        InductionPlaying = false;
        InductionFinished = true;
        _induction.Stop();
        PlaceAffirmations(t - schedule.Technique!.Value);
    }

    // The affirmation a seek lands in sounds on (from its new place); every other one stops.
    private void SilenceRecordingsBut(int keep)
    {
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            if (n != keep && Recorder(n) is { IsPlaying: true } sounding)
            {
                sounding.Stop();
            }
        }
    }

    /// <summary>
    /// Puts the schedule where the program's schedule says it stands <paramref name="sinceEnd"/>
    /// seconds after the technique's end, with the recordings' clips as they are now.
    /// </summary>
    private void PlaceAffirmations(double sinceEnd)
    {
        var place = ScheduleNow().PlaceAfterTechnique(sinceEnd);
        if (place.Stage == ScheduleStage.Finished)
        {
            SilenceRecordingsBut(0);
            AffirmationText?.Text = string.Empty;
            affirmationsplayed = 0;
            Stopall = true;
            AffirmationsFinished = true;
            ShowStatus(PlayerMessages.AffirmationsFinished);
            return;
        }
        Stopall = false;
        AffirmationsFinished = false;
        var n = place.Number;
        recordingnum = n;
        affirmationsplayed = place.CyclesBegun;
        if (place.Stage == ScheduleStage.Affirmation)
        {
            SilenceRecordingsBut(n);
            PlayRecordingFrom(place.Seconds);
            return;
        }
        // In the gap before affirmation n: what was last heard is still shown.
        SilenceRecordingsBut(0);
        if (n == 1 && place.CyclesBegun == 0)
        {
            AffirmationText?.Text = string.Empty;
            ShowStatus(PlayerMessages.InductionCompleted);
        }
        else
        {
            var last = ProgramSchedule.Previous(n);
            AffirmationText?.Text = AffirmationTextOf(last) ?? string.Empty;
            ShowStatus(PlayerMessages.AffirmationPlaying(last));
        }
        WaitTime(place.Seconds, Step.PlayRecording);
    }

    /// <summary>The program's schedule with the clips and loops the player holds now.</summary>
    private ProgramSchedule ScheduleNow()
    {
        var lengths = new double?[AudioNames.Recorders];
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            lengths[n - 1] = Recorder(n)?.Clip?.Length;
        }
        return new ProgramSchedule(_induction.Clip?.Length, _music.Clip?.Length ?? 0, lengths, LoopAffirmations, _music.Loop);
    }

    // A paused player stays paused: the technique waits at its new place for the resume.
    private void PlayInductionFrom(double t)
    {
        if (Pauseall)
        {
            if (!inductionpause)
            {
                _induction.Play();
                _induction.Time = t;
                _induction.Pause();
                inductionpause = true;
            }
            else
            {
                _induction.Time = t;
            }
            return;
        }
        if (!_induction.IsPlaying)
        {
            _induction.Play();
        }
        _induction.Time = t;
    }
}
