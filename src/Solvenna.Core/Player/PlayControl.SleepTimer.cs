namespace Solvenna.Core.Player;

// The sleep timer: off, 15 to 90 minutes or a time of day, chosen on the volume form and
// remembered for each program. It starts with the program; when it outlasts the program the music
// and the affirmation cycles loop until it ends; over its last minutes every layer fades out, and
// at its end the program stops as at a stop.
public sealed partial class PlayControl
{
    private SleepTimer? _sleep;
    private bool _sleepFadeBegun;

    /// <summary>Whether the timer made the music loop (and so puts the loop back when it goes).</summary>
    private bool _loopForTimer;

    /// <summary>The timer running with the program; unset when it is off or the program is not playing.</summary>
    public SleepTimer? RunningSleepTimer => _sleep;

    /// <summary>The timer chosen for the program now in the player.</summary>
    public SleepTimerChoice SleepTimerOfProgram => PlayerSettings.TimerOf(ProgramKeyNow);

    private string ProgramKeyNow => PlayerSettings.ProgramKey(Program.Name, Program.Date);

    private bool SleepFading => _sleep is { } timer && timer.Fading(Runtime.Platform.Clock.GameTime);

    /// <summary>The timer button ("SleepTimerButton"): off, 15, 30, 45, 60, 90 minutes, off; remembered for the program and in force at once.</summary>
    public void CycleSleepTimer() => ChooseSleepTimer(SleepTimerOfProgram.Next());

    /// <summary>The clock-time field ("SleepTimerAt") is done: "hh:mm" sets the timer to that time of day; anything else says how to write it and keeps the timer.</summary>
    public void SetSleepTimerAt(string text)
    {
        if (SleepTimerChoice.Parse(text) is not { } choice)
        {
            ShowStatus(PlayerMessages.SleepTimeUnreadable);
            return;
        }
        ChooseSleepTimer(choice);
    }

    /// <summary>Remembers <paramref name="choice"/> for the program and, while it plays, runs it from now.</summary>
    public void ChooseSleepTimer(SleepTimerChoice choice)
    {
        PlayerSettings = PlayerSettings.WithTimer(ProgramKeyNow, choice);
        ShowSleepChoice();
        if (AudioPlaying)
        {
            EndSleepTimer();
            StartSleepTimer(Runtime.Platform.Clock.GameTime);
        }
    }

    /// <summary>
    /// Runs a timer of any length on the playing program from now, without remembering it: the
    /// window tests and the playback benchmark hear a whole timer's end in seconds.
    /// </summary>
    public void RunSleepTimer(TimeSpan length, TimeSpan fade)
    {
        if (!AudioPlaying)
        {
            return;
        }
        EndSleepTimer();
        ArmSleepTimer(new SleepTimer(SleepTimerChoice.Off, Runtime.Platform.Clock.GameTime, length.TotalSeconds, fade.TotalSeconds));
    }

    private void StartSleepTimer(double now)
    {
        var choice = SleepTimerOfProgram;
        _sleepFadeBegun = false;
        if (choice.SecondsFrom(Runtime.Platform.Device.LocalNow) is not { } seconds)
        {
            _sleep = null;
            return;
        }
        ArmSleepTimer(new SleepTimer(choice, now, seconds));
    }

    private void ArmSleepTimer(SleepTimer timer)
    {
        _sleep = timer;
        _sleepFadeBegun = false;
        var programLeft = _music.Clip is { } clip ? clip.Length - _music.Time : 0;
        if (_sleep.OutlastsProgram(programLeft) && !_music.Loop)
        {
            // The program goes round until the timer ends it: the music and the affirmation cycles loop.
            _music.Loop = true;
            _loopForTimer = true;
            ShowMusicLoop();
        }
        if (_sleep.OutlastsProgram(programLeft) && !LoopAffirmations)
        {
            LoopAudio(_recorders[1]!.Owner);
        }
    }

    private void EndSleepTimer()
    {
        _sleep = null;
        _sleepFadeBegun = false;
        if (_loopForTimer)
        {
            _loopForTimer = false;
            _music.Loop = false;
            ShowMusicLoop();
        }
    }

    private void SleepTimerStep(double now)
    {
        if (_sleep is not { } timer || !AudioPlaying)
        {
            return;
        }
        if (timer.Fading(now) && !_sleepFadeBegun)
        {
            _sleepFadeBegun = true;
            // Paused, the fade would pass unheard: the sound goes on and fades with the timer.
            if (Pauseall)
            {
                PauseObject();
            }
            FadeLayers(timer.Remaining(now));
        }
        if (timer.Ended(now))
        {
            // As the stop button, with the sound already gone; the timer goes (and the loop it
            // set is put back) with the program's stop at the next step.
            PlayInboxObject();
            ShowStatus(PlayerMessages.SleepTimerEnded);
        }
    }

    private void ShowSleepChoice()
    {
        _sleepTimerCaption?.Text = PlayerMessages.SleepChoice(SleepTimerOfProgram);
    }
}
