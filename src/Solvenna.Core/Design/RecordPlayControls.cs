// The affirmation designer screen: the ten affirmation slots and their recording.
using System.Globalization;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Design;

/// <summary>
/// The affirmation designer. The instance on "DesignScript" fills the ten slots (for a new
/// program, from a library sub-category or from a saved program); every button of the design
/// form and of the recording form carries its own instance with the references it acts on, and
/// the slot being recorded is copied to the recording form's instances whenever it changes.
/// While a program is designed its recordings live only as clips in the sources
/// "AudioRecorder1" … "AudioRecorder10"; the inbox writes them when the program is saved.
/// </summary>
public sealed partial class RecordPlayControls : Controller, IDesigner
{
    /// <summary>Instance whose back key leaves the design form for the choose form.</summary>
    public const string DesignBackInstance = "DesignBack";

    /// <summary>Instance whose back key closes the recording form.</summary>
    public const string RecordCloseInstance = "RecordClose";

    public const int Slots = AudioNames.Recorders;

    // The screens this one calls (given by the wiring).
    public IMusicList? musicScript;
    public IOptionsScreen? optionScript;
    public IItemEditor? editScript;

    // Scene references, assigned by the scene content.
    public SceneObject? Closeform;
    public SceneObject? Openform;
    public SceneObject? Homeform;
    public SceneObject? Editform;
    public SceneObject? LibraryDesign;
    public Label? DesignFormTitle;
    public SceneObject? RecordAudioform;
    public Label? RecordAffirmationTitle;
    public TextInput? RecordAffirmationTextBox;
    public SceneObject? RecordButton;
    public SceneObject? PlayButton;
    public SceneObject? PlayAffirmationButton;
    public SceneObject? RecordBackButton;
    public SceneObject? RecordNextButton;
    public SceneObject? RecordCloseButton;
    public Label? errormessage;

    /// <summary>The design form's message line (on the recording form's instances too).</summary>
    public Label? designmessage;

    // The design form's leave buttons, which LoadDesign points and shows by whether a saved
    // program is being edited.
    public SceneObject? DesignHomeButton;
    public SceneObject? DesignBackButton;
    public SceneObject? DesignNextButton;

    // What the recording form shows while the microphone runs.
    public Label? RecordTime;

    /// <summary>The recording form's line that says when to speak: shown while a take records.</summary>
    public Label? RecordState;
    public ProgressBar? RecordLevel;

    public int RecordAff = 1;
    public bool Recording;
    public string? dev;
    public bool hideplay;
    public bool RecordingPlaying;
    public bool PlayRecordPreview;
    public bool ConfirmHome;
    public bool StartNew;
    public bool SaveReturn;

    bool IDesigner.StartNew
    {
        get => StartNew;
        set => StartNew = value;
    }

    private NumberedLookup<AudioSource>? _recorders;
    // The saved program being edited has been read from its files in this edit: from then on the
    // slots hold what the user made of it, a fresh recording included.
    private bool _editLoaded;
    private TextInput?[]? _slotTexts;
    private SceneObject?[]? _slotPlays;

    protected internal override void Awake()
    {
        base.Awake();
        if (Book is { } book && ReferenceEquals(book.Main, this))
        {
            book.Settings = TakeSettingsFile.Read(Runtime.Platform.Files, Runtime.Platform.Device.DataDirectory);
        }
    }

    /// <summary>Fills the design screen; called by the home navigation and by the item editor.</summary>
    public void LoadDesign()
    {
        ClearDesignMessage();
        if (ShowLeaveButtons())
        {
            LoadEditedProgramOnce();
        }
        else
        {
            _editLoaded = false;
        }
        if (StartNew && !SaveReturn)
        {
            // The design the user left is cleared for a new one: its draft goes with it.
            DiscardWork();
            for (var n = 1; n <= Slots; n++)
            {
                SlotText(n)?.Text = string.Empty;
                DropRecording(n);
            }
            // The recording form's box carries a text over to an empty slot only within one
            // design: what was typed for another (a discarded edit's) must not land in this one.
            RecordAffirmationTextBox?.Text = string.Empty;
            StartNew = false;
        }
        ShowPlayButtons();
        OfferDraft();
    }

    /// <summary>
    /// The item editor begins an edit: the next load while editing reads the program's texts and
    /// recordings from its files; later visits in the same edit keep the slots as the user left them.
    /// </summary>
    public void StartEdit()
    {
        _editLoaded = false;
        ForgetForEdit();
    }

    /// <summary>A slot's "Play" button: plays or stops slot <paramref name="anum"/>'s recording.</summary>
    public void PlayRecording(int anum)
    {
        errormessage?.Text = string.Empty;
        var source = Source(anum);
        if (source?.Clip is not { } clip)
        {
            return;
        }
        // A wait left from an earlier press must not stop this playback early.
        StopAllTasks();
        if (source.IsPlaying)
        {
            source.Stop();
            ShowFaces(PlayButton, playing: false);
            RecordingPlaying = false;
            return;
        }
        source.Play();
        StartTask(() => WaitAudioTime(clip.Length, source));
        RecordingPlaying = true;
        ShowFaces(PlayButton, playing: true);
    }

    private async Task WaitAudioTime(double num, AudioSource ad)
    {
        await Wait.Seconds(num);
        ShowFaces(PlayButton, playing: false);
        ad.Stop();
    }

    /// <summary>
    /// The design form's leave buttons and the back key on "DesignBack". Towards the home or the
    /// choose form the work is lost, so that takes a second press after a warning; towards any
    /// other form (the item editor) an incomplete design takes a second press after saying what
    /// is missing.
    /// </summary>
    public void BackChoose()
    {
        if (Navigation.IsNamed(Openform, FormNames.Home) || Navigation.IsNamed(Openform, FormNames.Choose))
        {
            if (PressTwice.ConfirmLeave(ref ConfirmHome, Openform, errormessage, PressTwice.DesignWarning, FormNames.Choose))
            {
                Navigation.Go(Openform, Closeform);
            }
            return;
        }
        var missing = MissingMessage();
        if (missing.Length > 0 && !ConfirmHome)
        {
            errormessage?.Text = missing + DesignMessages.PressAgain;
            ConfirmHome = true;
            return;
        }
        errormessage?.Text = string.Empty;
        ConfirmHome = false;
        Navigation.Go(Openform, Closeform);
    }

    /// <summary>The next button "DesignNext": a complete design goes on to the music list, an incomplete one says what is missing.</summary>
    public void SelectMusic()
    {
        var missing = MissingMessage();
        if (missing.Length > 0)
        {
            errormessage?.Text = missing;
            return;
        }
        errormessage?.Text = string.Empty;
        Openform?.SetActive(true);
        musicScript?.GetMusic();
        optionScript?.LoadOptions();
        if (!ReferenceEquals(Openform, Closeform))
        {
            Closeform?.SetActive(false);
        }
    }

    protected internal override void FixedUpdate()
    {
        if (PlayRecordPreview)
        {
            PlayRecordPreview = false;
            if (Source(RecordAff) is { Clip: { } clip } source)
            {
                StartTask(() => WaitAudioTime(clip.Length, source));
            }
        }
        switch (Owner.Name)
        {
            case DesignBackInstance:
                HandleBackKey(DesignBackInstance, Navigation.IsNamed(Openform, FormNames.Choose), BackChoose);
                break;
            case RecordCloseInstance:
                HandleBackKey(RecordCloseInstance, Navigation.IsNamed(Openform, FormNames.Design), CloseRecordAffirmation);
                break;
        }
    }

    /// <summary>Points "DesignHome" at the editor or home and shows back and next only for a new program; true while editing.</summary>
    private bool ShowLeaveButtons()
    {
        var editing = Stat.EditNow;
        if (DesignHomeButton?.Get<RecordPlayControls>() is { } home)
        {
            home.Openform = editing ? Editform : Homeform;
        }
        DesignHomeButton?.Get<Button>()?.Caption = Navigation.HomeCaption(editing);
        DesignBackButton?.SetActive(!editing);
        DesignNextButton?.SetActive(!editing);
        return editing;
    }

    private void LoadEditedProgramOnce()
    {
        if (!_editLoaded)
        {
            RecordAffirmationTextBox?.Text = string.Empty;
            LoadAffirmations();
            NoteEdit();
            _editLoaded = true;
        }
    }

    private string MissingMessage()
    {
        var recorded = new bool[Slots];
        var texts = new string?[Slots];
        for (var n = 1; n <= Slots; n++)
        {
            recorded[n - 1] = HasRecording(n);
            texts[n - 1] = SlotText(n)?.Text;
        }
        return DesignCompleteness.Message(recorded, texts);
    }

    /// <summary>
    /// The design form shows again (opened, or back from the recording form): what it said before
    /// spoke of slots that may have been filled since, so it goes, and the leave buttons ask
    /// afresh before work is lost.
    /// </summary>
    private void ClearDesignMessage()
    {
        (designmessage ?? errormessage)?.Text = string.Empty;
        foreach (var button in new[] { DesignHomeButton, DesignBackButton })
        {
            button?.Get<RecordPlayControls>()?.ConfirmHome = false;
        }
    }

    private void ShowPlayButtons()
    {
        for (var n = 1; n <= Slots; n++)
        {
            ShowSlotPlay(n);
            ShowSlotTake(n);
            // A playback cut short by leaving the form must not leave its stop face behind.
            ShowFaces(SlotPlay(n), playing: false);
        }
    }

    private void ShowSlotPlay(int n) => SlotPlay(n)?.SetActive(HasRecording(n));

    private void DropRecording(int n)
    {
        if (Source(n) is { } source)
        {
            source.Stop();
            source.Clip = null;
        }
        if (Coach.Book is { } book)
        {
            book.Set(n, null, null);
            book.SetPending(n, null);
        }
        ShowSlotTake(n);
    }

    private AudioSource? Source(int n) =>
        n is >= 1 and <= Slots ? (_recorders ??= Runtime.Scene.Numbered<AudioSource>(AudioNames.RecorderStem, Slots))[n] : null;

    private bool HasRecording(int n) => Source(n)?.Clip is not null;

    /// <summary>Slot <paramref name="n"/>'s text field: "Affirmation"+n/"Record"+n/"Affirmation"+n of the slot list.</summary>
    private TextInput? SlotText(int n)
    {
        FindSlots();
        return n is >= 1 and <= Slots ? _slotTexts![n - 1] : null;
    }

    /// <summary>Slot <paramref name="n"/>'s play button "Play"+n.</summary>
    private SceneObject? SlotPlay(int n)
    {
        FindSlots();
        return n is >= 1 and <= Slots ? _slotPlays![n - 1] : null;
    }

    private void FindSlots()
    {
        if (_slotTexts is not null)
        {
            return;
        }
        _slotTexts = new TextInput?[Slots];
        _slotPlays = new SceneObject?[Slots];
        for (var n = 1; n <= Slots; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            var row = LibraryDesign?.Child("Affirmation" + number);
            _slotTexts[n - 1] = row?.Child("Record" + number)?.Child("Affirmation" + number)?.Get<TextInput>();
            _slotPlays[n - 1] = row?.Child("Play" + number);
        }
    }

    /// <summary>The play display's faces: "StopAudioButton" while playing, else "PlayAudioButton"; "LoadingAudioButton" hidden.</summary>
    private static void ShowFaces(SceneObject? display, bool playing)
    {
        display?.Child("PlayAudioButton")?.SetActive(!playing);
        display?.Child("StopAudioButton")?.SetActive(playing);
        display?.Child("LoadingAudioButton")?.SetActive(false);
    }
}
