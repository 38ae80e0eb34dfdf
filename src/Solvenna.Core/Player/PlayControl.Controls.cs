using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Player;

// Pause and resume, the volume form, dimming, the background, leaving and rating.
public sealed partial class PlayControl
{
    /// <summary>Seconds of playing after which the screen dims.</summary>
    private const float DimAfter = 30;

    /// <summary>Frames a second the dimmed screen shows of its own accord.</summary>
    public const int DimmedFrameRate = 1;

    /// <summary>Seconds between two steps of the dimming fade.</summary>
    private const double DimStep = 0.2;

    private static readonly Rgba PlayingPauseColor = new(224, 128, 170, 255);
    private static readonly Rgba PausedPauseColor = new(215, 109, 84, 255);

    private bool ChangeVolume;
    public bool DimScreenNow;
    public bool DimWait;
    public float DimTimer;
    private bool ConfirmHome;

    // A fade step that finds this changed since it began has been ended by an undim.
    private int _dimFade;

    /// <summary>The pause button: pauses the music and the technique, or resumes them. A playing affirmation plays to its end.</summary>
    public void PauseObject()
    {
        Dimscreentouch(false);
        if (Pauseall)
        {
            Pauseall = false;
            _pauseImage.Color = PlayingPauseColor;
            if (musicpause)
            {
                musicpause = false;
                _music.UnPause();
                ShowStatus(string.Empty);
            }
            if (inductionpause)
            {
                inductionpause = false;
                _induction.UnPause();
            }
            return;
        }
        AffirmationText?.Text = string.Empty;
        Pauseall = true;
        _pauseImage.Color = PausedPauseColor;
        if (_music.IsPlaying)
        {
            _music.Pause();
            musicpause = true;
            ShowStatus(PlayerMessages.Paused);
        }
        if (_induction.IsPlaying)
        {
            _induction.Pause();
            inductionpause = true;
        }
    }

    // A stop, the end of the program, a new start and leaving all end a pause.
    private void ClearPause()
    {
        Pauseall = false;
        musicpause = false;
        inductionpause = false;
        _pauseImage.Color = PlayingPauseColor;
    }

    /// <summary>The volume button: opens the volume form (dimming held off while it is open) or closes it.</summary>
    public void OpenSettings()
    {
        if (VolumeForm is not { } form)
        {
            return;
        }
        if (form.ActiveSelf)
        {
            form.SetActive(false);
            AffirmationText?.Owner.SetActive(true);
            DimWait = false;
            return;
        }
        DimWait = true;
        AffirmationText?.Owner.SetActive(false);
        form.SetActive(true);
        ShowEveningChoices();
        if (ChangeVolume)
        {
            return;
        }
        ChangeVolume = true;
        // A layer saved all but silent opens at the design's default, so the slider can be found.
        Program = Program with
        {
            InductionVolume = Audible(InductionVolume, ProgramDesign.DefaultInductionVolume),
            AffirmationVolume = Audible(AffirmationVolume, ProgramDesign.DefaultAffirmationVolume),
            MusicVolume = Audible(MusicVolume, ProgramDesign.DefaultMusicVolume),
        };
        // The layers follow the sliders from the moment they show, also where a slider already
        // stood at its value and would report no change.
        foreach (var (slider, volume) in new[] { (_inductionSlider, InductionVolume), (_affirmationSlider, AffirmationVolume), (_musicSlider, MusicVolume) })
        {
            slider.SetValueWithoutNotify(volume);
            SetVolumeLevel(slider.Owner);
        }
    }

    /// <summary>
    /// Change handler of the three volume sliders, recognised by name: only the layers change,
    /// never the program's saved volumes.
    /// </summary>
    public void SetVolumeLevel(SceneObject slider)
    {
        var value = slider.Get<Slider>()?.Value ?? 0;
        switch (slider.Name)
        {
            case PlayerNames.AffirmationSlider:
                for (var n = 1; n <= AudioNames.Recorders; n++)
                {
                    Recorder(n)?.Volume = value;
                }
                break;
            case PlayerNames.MusicSlider:
                _music.Volume = value;
                break;
            case PlayerNames.InductionSlider:
                _induction.Volume = value;
                break;
        }
    }

    // The last step of the time line: only a playing program with music counts towards dimming.
    private void DimTimerStep()
    {
        if (DimScreenNow || DimWait)
        {
            DimTimer = 0;
            return;
        }
        DimTimer += (float)_frameSeconds;
        if (DimTimer > DimAfter)
        {
            Dimscreentouch(true);
        }
    }

    /// <summary>
    /// Dims the screen (the overlay shows, fully transparent, and fades in) or undims it (a tap on
    /// the dimmed overlay, a pause, a new start); an undim ends a fade under way.
    /// </summary>
    public void Dimscreentouch(bool dim)
    {
        DimTimer = 0;
        DimScreenForm?.SetActive(dim);
        DimScreenNow = dim;
        // The dimmed screen is barely looked at: its fade and fireflies move a few times a second.
        Runtime.Platform.Device.AnimationFrameRate = dim ? DimmedFrameRate : 0;
        _foreground.Color = defaultDimColor;
        _dimFade++;
        if (dim)
        {
            StartTask(() => WaitTimeDim(1));
        }
        else
        {
            AffirmationText?.Color = defaultAffColor;
        }
        Stat.Fireflies?.SetActive(dim);
    }

    /// <summary>
    /// The dimming fade: every 0.2 s the black overlay gains 5 of opacity, from <paramref name="opacity"/>
    /// up to 231 (46 steps, 9.2 s); past 150 the affirmation text turns white.
    /// </summary>
    private async Task WaitTimeDim(int opacity)
    {
        var fade = _dimFade;
        while (true)
        {
            await Wait.Seconds(DimStep);
            if (fade != _dimFade)
            {
                return;
            }
            var next = Math.Min(opacity + 5, 255);
            if (next > 150)
            {
                AffirmationText?.Color = dimAffColor;
            }
            _foreground.Color = defaultDimColor with { A = (byte)next };
            if (next >= 230)
            {
                return;
            }
            opacity = next;
        }
    }

    // The first step of every fixed step: a shown firefly decoration becomes the state record's.
    private void RegisterFireflies()
    {
        if (_fireflies is null || _fireflies.Destroyed)
        {
            return;
        }
        if (_fireflies.ActiveInHierarchy)
        {
            Stat.Fireflies = _fireflies;
        }
    }

    /// <summary>The background button: switches between the two backgrounds and their decorations.</summary>
    public void ChangeBackground()
    {
        var stat = Stat;
        var selected = stat.SelBackground;
        if (string.IsNullOrEmpty(selected) || selected == PlayerNames.FirstBackground)
        {
            stat.SelBackground = PlayerNames.SecondBackground;
            stat.Background2?.SetActive(true);
            stat.Background1?.SetActive(false);
            stat.Butterflies?.SetActive(false);
            stat.Fireflies?.SetActive(true);
        }
        else if (selected == PlayerNames.SecondBackground)
        {
            stat.SelBackground = PlayerNames.FirstBackground;
            stat.Background1?.SetActive(true);
            stat.Background2?.SetActive(false);
            stat.Butterflies?.SetActive(true);
            stat.Fireflies?.SetActive(false);
        }
    }

    /// <summary>
    /// The back button (also pressed by the back key while the player shows): leaves at once when nothing
    /// plays, else asks first and leaves on the next press.
    /// </summary>
    public void BackForm()
    {
        if ((!_music.IsPlaying || FadingToStop) && !Pauseall)
        {
            ConfirmHome = true;
        }
        if (!ConfirmHome)
        {
            ShowStatus(PressTwice.PlayerWarning);
            ConfirmHome = true;
            return;
        }
        ConfirmHome = false;
        Runtime.Platform.Device.AnimationFrameRate = 0;
        ShowStatus(string.Empty);
        AffirmationText?.Owner.SetActive(false);
        Openform?.SetActive(true);
        LoadAudio = false;
        MusicLoaded = false;
        InductionLoaded = false;
        AffirmationsLoaded = false;
        ChangeVolume = false;
        AudioPlaying = false;
        // Every task ends here: a load still under way would start the program on another
        // screen, and a hand-over still pending would play an affirmation of this program over
        // the next one. An affirmation that is playing plays to its end.
        EndSchedule();
        ClearPause();
        FadeAndStop(Media.Envelopes.FadeOut.EndSeconds);
        SetPlayButtons(PlayButtons.Stopped);
        if (!ReferenceEquals(Openform, Closeform))
        {
            Closeform?.SetActive(false);
        }
    }

    /// <summary>The rate button: opens the store page when the app has one.</summary>
    public void RateSolvenna()
    {
        if (!string.IsNullOrEmpty(Stat.ratedroidurl))
        {
            Runtime.Platform.Device.OpenUrl(Stat.ratedroidurl);
        }
    }

    private static float Audible(float volume, float fallback) => volume < 0.1f ? fallback : volume;
}
