using Solvenna.Core.Scene;

namespace Solvenna.Core.Player;

// What is playing, on the player: the program's name, the phase, the sleep timer's remaining
// time, a thin progress for the technique, and the affirmation's text fading in and out with its
// recording. Every part is set only when what it shows changes, so a still player presents no
// frame; the text's fades are the only animation.
public sealed partial class PlayControl
{
    /// <summary>Pixels of the technique's bar: its value moves in these steps.</summary>
    private const int TechniqueBarSteps = 420;

    private Label? _nowPlayingName;
    private Label? _nowPlayingPhase;
    private Label? _sleepRemaining;
    private ProgressBar? _techniqueProgress;
    private Slider? _duckingSlider;
    private Label? _duckingCaption;
    private Label? _sleepTimerCaption;
    private (bool, bool, bool, bool, int)? _phaseShown;
    private long _remainingShown = -1;

    // The optional parts of the evening player, found once beside the agreed ones.
    private void AwakeNowPlaying()
    {
        if (Closeform is not { } form)
        {
            return;
        }
        _nowPlayingName = form.Child(PlayerNames.NowPlayingName)?.Get<Label>();
        _nowPlayingPhase = form.Child(PlayerNames.NowPlayingPhase)?.Get<Label>();
        _sleepRemaining = form.Child(PlayerNames.SleepRemaining)?.Get<Label>();
        _techniqueProgress = form.Child(PlayerNames.TechniqueProgress)?.Get<ProgressBar>();
        var volumes = VolumeForm;
        _duckingSlider = volumes?.Child(PlayerNames.DuckingSlider)?.Get<Slider>();
        _duckingCaption = volumes?.Child(PlayerNames.DuckingSlider + "Label")?.Get<Label>();
        _sleepTimerCaption = volumes?.Child(PlayerNames.SleepTimerButton)?.Child("Text")?.Get<Label>();
    }

    /// <summary>The volume form's ducking slider and timer button say what is chosen (when it opens and when a choice changes).</summary>
    private void ShowEveningChoices()
    {
        ShowDuckingDepth();
        ShowSleepChoice();
    }

    /// <summary>After every frame, after the time line.</summary>
    private void ShowNowPlaying()
    {
        SetText(_nowPlayingName, AudioPlaying || LoadAudio ? Program.Name ?? string.Empty : string.Empty);
        var inTechnique = AudioPlaying && _induction.Clip is not null && !InductionFinished;
        // The texts are made again only when what they say changes: most frames make nothing.
        var phase = (AudioPlaying, inTechnique || InductionPlaying, AffirmationsFinished, LoopAffirmations, affirmationsplayed);
        if (phase != _phaseShown)
        {
            _phaseShown = phase;
            SetText(_nowPlayingPhase, NowPlayingText.Phase(phase.Item1, phase.Item2, phase.Item3, phase.Item4, phase.Item5, CyclesWithoutLoop));
        }
        var remaining = AudioPlaying && _sleep is { } timer ? (long)Math.Ceiling(timer.Remaining(Runtime.Platform.Clock.GameTime)) : -1;
        if (remaining != _remainingShown)
        {
            _remainingShown = remaining;
            SetText(_sleepRemaining, remaining >= 0 ? PlayerMessages.SleepRemaining(remaining) : string.Empty);
        }
        if (_techniqueProgress is { } bar)
        {
            var showing = AudioPlaying && InductionPlaying && _induction.Clip is not null;
            if (bar.Owner.ActiveSelf != showing)
            {
                bar.Owner.SetActive(showing);
            }
            if (showing)
            {
                var value = NowPlayingText.Progress(_induction.Time, _induction.Clip!.Length, TechniqueBarSteps);
                if (bar.Value != value)
                {
                    bar.SetValueWithoutNotify(value);
                }
            }
        }
        ShowTextOpacity();
    }

    // The text is as visible as its recording is audible at its edges; between recordings it is gone.
    private void ShowTextOpacity()
    {
        if (AffirmationText is not { } text)
        {
            return;
        }
        byte opacity = 255;
        if (AudioPlaying)
        {
            var n = SpeakingNow();
            opacity = n > 0 && !Pauseall && Recorder(n) is { Clip: { } clip } layer ? NowPlayingText.TextOpacity(layer.Time, clip.Length) : (byte)0;
        }
        if (text.Color.A != opacity)
        {
            text.Color = text.Color with { A = opacity };
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
