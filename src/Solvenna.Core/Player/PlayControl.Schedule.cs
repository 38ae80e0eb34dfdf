using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Player;

// The affirmation schedule (every fixed step), the time line (after every frame), the loop
// buttons and seeking. The schedule waits for the technique to end, then plays the ten
// recordings one after the other, 5 s apart, cycle after cycle.
public sealed partial class PlayControl
{
    /// <summary>Seconds between the end of the technique or of one affirmation and the start of the next.</summary>
    private const double Gap = 5;

    /// <summary>Cycles played with the affirmation loop off before the schedule stops.</summary>
    private const int CyclesWithoutLoop = 5;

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
            if (recordingnum > 0)
            {
                if (Recorder(recordingnum) is { Clip: not null } playing)
                {
                    playing.Stop();
                }
                recordingnum = recordingnum == AudioNames.Recorders ? 1 : recordingnum + 1;
            }
            WaitTime(Gap, Step.PlayRecording);
        }
        if (RecordingPlaying && !musicpause)
        {
            RecordingPlaying = false;
            WaitTime(recordingwait, Step.RecordingCheck);
        }
        if (InductionPlaying && !_induction.IsPlaying && !musicpause)
        {
            InductionPlaying = false;
            WaitNowInduction = true;
            InductionFinished = true;
            ShowStatus(PlayerMessages.InductionCompleted);
        }
    }

    /// <summary>
    /// Waits <paramref name="seconds"/> of real time, then hands over: the affirmation's time is up,
    /// or the next one plays. A wait of a schedule that has since been started afresh (a new start,
    /// a seek) hands over nothing.
    /// </summary>
    private void WaitTime(double seconds, Step step) => StartTask(async () =>
    {
        var run = _scheduleRun;
        await Wait.Seconds(seconds);
        if (run != _scheduleRun)
        {
            return;
        }
        if (step == Step.RecordingCheck)
        {
            WaitNowRecording = true;
        }
        else
        {
            PlayRecording();
        }
    });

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
        if (affirmationsplayed > CyclesWithoutLoop && !LoopAffirmations)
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
            // Loaded again in the background; the schedule moves on to the next one 5 s later.
            LoadAffirmations(n);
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
                layer.Play();
            }
            if (from > 0)
            {
                layer.Time = from;
            }
            AffirmationText?.Text = AffirmationTextOf(n) ?? string.Empty;
        }
        recordingwait = (float)Math.Max(layer.Clip.Length - from, 0);
        RecordingPlaying = true;
    }

    /// <summary>Ends the schedule and every task of the player; an affirmation that is playing plays to its end.</summary>
    private void EndSchedule()
    {
        _scheduleRun++;
        RecordingPlaying = false;
        InductionPlaying = false;
        WaitNowInduction = false;
        WaitNowRecording = false;
        Stopall = true;
        StopAllTasks();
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
        if (ratio > 0.98 && LoopAffirmations && !_music.Loop)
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
        if (_induction.Clip is not { } induction)
        {
            InductionPlaying = false;
            _induction.Stop();
            return;
        }
        // The schedule starts afresh: nothing handed over before the seek may follow it.
        _scheduleRun++;
        RecordingPlaying = false;
        WaitNowInduction = false;
        WaitNowRecording = false;
        if (induction.Length > t)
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
        PlaceAffirmations(t - induction.Length);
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
    /// Puts the schedule where it stands <paramref name="sinceEnd"/> seconds after the technique's
    /// end: each cycle is, for every affirmation in turn, the gap and then the recording (a
    /// recording without a clip takes only its gap); with the loop off the schedule is over after
    /// its cycles.
    /// </summary>
    private void PlaceAffirmations(double sinceEnd)
    {
        var lengths = new double[AudioNames.Recorders + 1];
        var cycle = 0.0;
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            lengths[n] = Recorder(n)?.Clip?.Length ?? 0;
            cycle += Gap + lengths[n];
        }
        var cycles = (int)Math.Floor(sinceEnd / cycle);
        if (!LoopAffirmations && cycles >= CyclesWithoutLoop)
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
        var into = sinceEnd - (cycles * cycle);
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            recordingnum = n;
            if (into < Gap)
            {
                // In the gap before affirmation n: what was last heard is still shown.
                affirmationsplayed = n == 1 ? cycles : cycles + 1;
                var last = n == 1 ? AudioNames.Recorders : n - 1;
                SilenceRecordingsBut(0);
                if (n == 1 && cycles == 0)
                {
                    AffirmationText?.Text = string.Empty;
                    ShowStatus(PlayerMessages.InductionCompleted);
                }
                else
                {
                    AffirmationText?.Text = AffirmationTextOf(last) ?? string.Empty;
                    ShowStatus(PlayerMessages.AffirmationPlaying(last));
                }
                WaitTime(Gap - into, Step.PlayRecording);
                return;
            }
            into -= Gap;
            if (into < lengths[n])
            {
                affirmationsplayed = n == 1 ? cycles : cycles + 1;
                SilenceRecordingsBut(n);
                PlayRecordingFrom(into);
                return;
            }
            into -= lengths[n];
        }
        // Rounding left the place at the very end of the cycle: the next one begins.
        SilenceRecordingsBut(0);
        recordingnum = 1;
        affirmationsplayed = cycles + 1;
        WaitTime(Gap, Step.PlayRecording);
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
