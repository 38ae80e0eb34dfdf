// The options screen: the program's name, its volumes, a preview of the mix, and the save.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Design;

/// <summary>
/// The options screen: the program's name, its three volumes, a preview of the mix and the save.
/// The instance on "OptionsScript" fills the screen; the leave and save buttons, the three
/// preview rows, the volume sliders and the sound toggles each carry their own instance. A
/// preview row owns its fetches and waits; the affirmation row also runs the loop over the ten
/// recordings on its fixed steps.
/// </summary>
public sealed class OptionControls : Controller, IOptionsScreen
{
    /// <summary>Instance whose back key returns to the preview screen.</summary>
    public const string OptionsBackInstance = "OptionsBack";

    public const string InductionRow = "InductionPreview";
    public const string MusicRow = "MusicPreview";
    public const string AffirmationRow = "AffirmationPreview";

    /// <summary>Seconds of silence between two recordings of the affirmation preview.</summary>
    public const double RecordingGap = 3;

    // Scene references, assigned by the scene content.
    public SceneObject? AudioSound;
    public SceneObject? Closeform;
    public SceneObject? Openform;
    public SceneObject? Homeform;
    public SceneObject? Editform;
    public SceneObject? LoginButton;
    public Toggle? m_Toggle;

    // The inbox (given by the wiring).
    public IInboxScreen? inboxScript;

    public TextInput? SaveAsName;
    public Label? ErrorMsg;
    public Label? OptionsError;
    public Slider? SetVolume;
    public Slider? InductionVolume;
    public Slider? AffirmationVolume;
    public Slider? MusicVolume;
    public SceneObject? PlayAudioButton;
    public bool ConfirmHome;
    public bool PlayPreview;
    public bool PlayPreview2;
    public SceneObject? DownloadProgress;

    /// <summary>The shared audio sources the screen previews on and sets volumes of, by name (given by the wiring).</summary>
    public IReadOnlyDictionary<string, SceneObject>? Sources { get; init; }
    public int recordingnum = 1;
    public bool StopAffNow;
    public bool RecordingPlaying;
    public bool WaitNowRecording;

    private NumberedLookup<AudioSource>? _recorders;
    private int _waitNumber;
    private int _skippedInARow;

    /// <summary>Fills the screen for a new program or for the saved program being edited.</summary>
    public void LoadOptions()
    {
        var home = Closeform?.Child("OptionsHome");
        var back = Closeform?.Child("OptionsBack");
        var save = Closeform?.Child("OptionsSave");
        var homeControls = home?.Get<OptionControls>();
        if (Stat.EditNow)
        {
            homeControls?.Openform = Editform;
            back?.SetActive(false);
            save?.SetActive(false);
            SaveAsName?.Text = !string.IsNullOrEmpty(Stat.NewSaveAudioName) ? Stat.NewSaveAudioName : Stat.SaveAudioName ?? string.Empty;
            InductionVolume?.Value = Stat.InductionVolume;
            AffirmationVolume?.Value = Stat.AffirmationVolume;
            MusicVolume?.Value = Stat.MusicVolume;
        }
        else
        {
            SaveAsName?.Text = DefaultProgramName.For(Stat.selectedSubCategoryname, Runtime.Platform.Device.LocalNow);
            homeControls?.Openform = Homeform;
            back?.SetActive(true);
            save?.SetActive(true);
        }
        if (home?.Get<Button>() is { } homeButton)
        {
            homeButton.Caption = Navigation.HomeCaption(Stat.EditNow);
        }
        ErrorMsg?.Text = string.Empty;
        if (Stat.guestaccess)
        {
            OptionsError?.Text = DesignMessages.GuestNote;
            LoginButton?.SetActive(true);
        }
        else
        {
            OptionsError?.Text = string.Empty;
            LoginButton?.SetActive(false);
        }
        // The preview is heard at the levels the sliders show, as the program will play.
        ApplyVolume(InductionVolume, AudioNames.Preview);
        ApplyVolume(AffirmationVolume, AudioNames.Recorder(1));
        ApplyVolume(MusicVolume, AudioNames.Preview2);
    }

    /// <summary>The save button "OptionsSave": stores name and volumes in the state record and hands the save to the inbox.</summary>
    public void SaveAudio()
    {
        DownloadProgress?.SetActive(false);
        var name = SaveAsName?.Text ?? string.Empty;
        // Only the empty text is refused: a name of one blank is a name.
        if (name.Length == 0)
        {
            ErrorMsg?.Text = DesignMessages.NameNeeded;
            return;
        }
        ErrorMsg?.Text = string.Empty;
        Stat.MusicScrollPos = 0;
        Stat.InductionScrollPos = 0;
        if (Stat.EditNow)
        {
            Stat.NewSaveAudioName = name;
        }
        else
        {
            Stat.SaveAudioName = name;
        }
        StoreVolumes();
        StopPreviews(forgetLoaded: false);
        // The inbox sees the request when it loads, writes the recordings and the program, and clears it.
        Stat.SaveNow = true;
        Openform?.SetActive(true);
        inboxScript?.LoadInbox();
        if (!ReferenceEquals(Openform, Closeform))
        {
            Closeform?.SetActive(false);
        }
    }

    /// <summary>
    /// "OptionsHome", "OptionsBack" and the back key: stops the previews and leaves. An edit keeps
    /// the name and volumes shown; leaving a new program for home takes a second press.
    /// </summary>
    public void BackForm()
    {
        StopPreviews(forgetLoaded: true);
        if (Stat.EditNow)
        {
            Stat.NewSaveAudioName = SaveAsName?.Text ?? string.Empty;
            StoreVolumes();
        }
        if (PressTwice.ConfirmLeave(ref ConfirmHome, Openform, OptionsError, PressTwice.DesignWarning))
        {
            Navigation.Go(Openform, Closeform);
        }
    }

    /// <summary>
    /// A preview row's play or stop button; <paramref name="audio"/> is the row's source:
    /// "AudioPreview" (technique), "AudioPreview2" (music) or "AudioRecorder1" (the affirmation
    /// loop). The technique and the affirmations take turns; the music sounds with either.
    /// </summary>
    public void PreviewAudio(SceneObject audio)
    {
        switch (audio.Name)
        {
            case AudioNames.Preview:
                StopAffirmationPreview();
                if (PlayPreview)
                {
                    PlayPreviewClip(audio);
                }
                else
                {
                    GetMusic(audio, Stat.selectedInductionfilenamedemo, Stat.selectedInductionurldemo, AudioKind.Induction);
                }
                break;
            case AudioNames.Preview2:
                if (PlayPreview2)
                {
                    PlayPreviewClip(audio);
                }
                else
                {
                    GetMusic(audio, Stat.selectedMusicfilenamedemo, Stat.selectedMusicurldemo, AudioKind.Music);
                }
                break;
            default:
                StopTechniquePreview();
                recordingnum = 1;
                _skippedInARow = 0;
                if (ShowsPlay)
                {
                    PlayRecording();
                }
                else
                {
                    StopAffNow = true;
                }
                break;
        }
    }

    /// <summary>Starts or stops a loaded preview; for a recording source, starting means the affirmation loop.</summary>
    public void PlayPreviewClip(SceneObject previewaudio)
    {
        var source = previewaudio.Get<AudioSource>();
        if (ShowsPlay)
        {
            if (IsRecording(previewaudio))
            {
                PlayRecording();
                return;
            }
            ShowFaces(playing: true);
            if (source is null)
            {
                return;
            }
            source.Loop = false;
            if (source.Clip is not null)
            {
                source.Play();
            }
            var length = source.Clip?.Length ?? 0;
            var number = ++_waitNumber;
            StartTask(() => WaitAudioTime(length, source, number));
            return;
        }
        ShowFaces(playing: false);
        if (source?.Clip is not null)
        {
            source.Stop();
        }
    }

    /// <summary>Plays recording <see cref="recordingnum"/> of the affirmation loop, loading it from its file first when its source is empty.</summary>
    public void PlayRecording()
    {
        var n = recordingnum;
        var source = Recorder(n);
        ShowFaces(playing: true);
        if (source is null)
        {
            return;
        }
        if (source.Clip is not null)
        {
            source.Play();
            RecordingPlaying = true;
            _skippedInARow = 0;
            return;
        }
        var cache = Owner.Get<AudioCache>();
        if (cache is null)
        {
            return;
        }
        var fetch = AudioFetches.OptionsRecording(Stat.GetAffirmation(n), source, OptionsError, () =>
        {
            PlayPreviewClip(source.Owner);
            PlayRecording();
        });
        StartTask(async () =>
        {
            var outcome = await cache.GetAudio(fetch);
            if (outcome.Result == FetchResult.TooSmall)
            {
                SkipRecording(n);
            }
        });
    }

    // A recording file too small to hold sound is passed over with its number; the loop gives
    // up only when it has passed over all ten in a row.
    private void SkipRecording(int n)
    {
        _skippedInARow++;
        if (_skippedInARow >= AudioNames.Recorders)
        {
            OptionsError?.Text = DesignMessages.NoPreview;
            ShowFaces(playing: false);
            return;
        }
        OptionsError?.Text = DesignMessages.RecordingSkipped(n);
        recordingnum = n >= AudioNames.Recorders ? 1 : n + 1;
        PlayRecording();
    }

    private void GetMusic(SceneObject audio, string? demofilename, string? demofileurl, AudioKind audioname)
    {
        var source = audio.Get<AudioSource>();
        var cache = Owner.Get<AudioCache>();
        if (source is null || cache is null)
        {
            return;
        }
        var fetch = AudioFetches.OptionsPreview(audioname, demofileurl, demofilename, source, DownloadProgress, OptionsError, () =>
        {
            if (audio.Name == AudioNames.Preview)
            {
                PlayPreview = true;
            }
            else
            {
                PlayPreview2 = true;
            }
            PlayPreviewClip(audio);
        });
        StartTask(() => cache.GetAudio(fetch));
    }

    private async Task WaitAudioTime(double num, AudioSource ad, int number)
    {
        await Wait.Seconds(num);
        // A newer playback of this row has its own wait.
        if (number != _waitNumber)
        {
            return;
        }
        ShowFaces(playing: false);
        ad.Stop();
    }

    private async Task WaitTime(double num, string cp)
    {
        await Wait.Seconds(num);
        if (cp == "playrecording")
        {
            PlayRecording();
        }
    }

    /// <summary>A volume slider's change: the affirmation slider sets all ten recordings, the others their own source.</summary>
    public void SetVolumeLevel(SceneObject audio)
    {
        var volume = SetVolume?.Value ?? 0;
        if (IsRecording(audio))
        {
            for (var n = 1; n <= AudioNames.Recorders; n++)
            {
                Recorder(n)?.Volume = volume;
            }
            return;
        }
        audio.Get<AudioSource>()?.Volume = volume;
    }

    /// <summary>
    /// A sound toggle's change: "AudioSound" gets the clip of <paramref name="selaudio"/> when the
    /// toggle is on (and sounds it once, so the choice is heard), none when it is off. One sound
    /// at a time: the other toggles go off. The choice is not part of the program.
    /// </summary>
    public void SelectSound(SceneObject selaudio)
    {
        m_Toggle = Owner.Get<Toggle>();
        var target = AudioSound?.Get<AudioSource>();
        if (target is null)
        {
            return;
        }
        target.Stop();
        target.Clip = null;
        if (m_Toggle?.IsOn != true || selaudio.Get<AudioSource>() is not { } chosen)
        {
            return;
        }
        chosen.Clip ??= SoundClips.For(selaudio.Name, Runtime.Platform.Audio);
        target.Clip = chosen.Clip;
        target.Play();
        foreach (var sibling in Owner.Parent?.Children ?? [])
        {
            if (sibling != Owner && sibling.Get<Toggle>() is { } other)
            {
                other.SetIsOnWithoutNotify(false);
            }
        }
    }

    protected internal override void FixedUpdate()
    {
        if (StopAffNow)
        {
            StopAffNow = false;
            RecordingPlaying = false;
            WaitNowRecording = false;
            // Ends the waits and fetches of the loop; a recording that is sounding plays to its end.
            StopAllTasks();
            ShowFaces(playing: false);
        }
        if (Owner.Name == OptionsBackInstance)
        {
            HandleBackKey(OptionsBackInstance,
                Closeform is not null && Openform is not null && Navigation.IsNamed(Openform, FormNames.Preview), BackForm);
        }
        if (WaitNowRecording)
        {
            WaitNowRecording = false;
            recordingnum = recordingnum >= AudioNames.Recorders ? 1 : recordingnum + 1;
            StartTask(() => WaitTime(RecordingGap, "playrecording"));
        }
        if (RecordingPlaying && Recorder(recordingnum)?.IsPlaying != true)
        {
            RecordingPlaying = false;
            WaitNowRecording = true;
        }
    }

    private void StoreVolumes()
    {
        Stat.InductionVolume = InductionVolume?.Value ?? Stat.InductionVolume;
        Stat.AffirmationVolume = AffirmationVolume?.Value ?? Stat.AffirmationVolume;
        Stat.MusicVolume = MusicVolume?.Value ?? Stat.MusicVolume;
    }

    /// <summary>Stops all three previews and shows every row's play button; <paramref name="forgetLoaded"/> makes the next preview fetch again.</summary>
    private void StopPreviews(bool forgetLoaded)
    {
        StopIfLoaded(AudioNames.Preview2);
        StopIfLoaded(AudioNames.Preview);
        foreach (var name in new[] { MusicRow, InductionRow })
        {
            if (Row(name) is { } row)
            {
                if (forgetLoaded)
                {
                    row.PlayPreview = false;
                    row.PlayPreview2 = false;
                }
                row.ShowFaces(playing: false);
            }
        }
        StopAffirmationPreview();
    }

    private void StopAffirmationPreview()
    {
        StopIfLoaded(AudioNames.Recorder(1));
        if (Row(AffirmationRow) is { } row)
        {
            row.StopAffNow = true;
            row.ShowFaces(playing: false);
        }
    }

    private void StopTechniquePreview()
    {
        StopIfLoaded(AudioNames.Preview);
        Row(InductionRow)?.ShowFaces(playing: false);
    }

    private void StopIfLoaded(string sourceName)
    {
        if (Source(sourceName)?.Get<AudioSource>() is { Clip: not null } source)
        {
            source.Stop();
        }
    }

    private void ApplyVolume(Slider? slider, string sourceName)
    {
        if (slider is not null && Source(sourceName) is { } audio && slider.Owner.Get<OptionControls>() is { } controls)
        {
            controls.SetVolumeLevel(audio);
        }
    }

    private SceneObject? Source(string name) => Sources?.GetValueOrDefault(name);

    private OptionControls? Row(string name) => Closeform?.Child(name)?.Get<OptionControls>();

    /// <summary>True when this row shows its play button: nothing of it is playing.</summary>
    private bool ShowsPlay => PlayAudioButton?.Child("PlayAudioButton")?.ActiveSelf ?? true;

    private void ShowFaces(bool playing)
    {
        PlayAudioButton?.Child("PlayAudioButton")?.SetActive(!playing);
        PlayAudioButton?.Child("StopAudioButton")?.SetActive(playing);
    }

    private static bool IsRecording(SceneObject audio) => audio.Name.StartsWith(AudioNames.RecorderStem, StringComparison.Ordinal);

    private AudioSource? Recorder(int n) =>
        n is >= 1 and <= AudioNames.Recorders ? (_recorders ??= Runtime.Scene.Numbered<AudioSource>(AudioNames.RecorderStem, AudioNames.Recorders))[n] : null;
}
