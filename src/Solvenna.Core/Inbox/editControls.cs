// The item editor screen: changes a saved program and saves it back in its place.
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Design;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Inbox;

/// <summary>
/// The item editor "EditForm": changes a saved program's technique, music, affirmations, name and
/// volumes through the same screens that build a new program, and saves it back in its place.
/// The inbox's edit button copies the program into the state record, sets its <c>EditNow</c> and
/// shows the form with the name in <see cref="EditText"/>. Every button of the edit form and of
/// its save question "EditSaveForm" carries its own instance with the form it opens and the form
/// it leaves; the instance on "EditScript" runs what must outlive the form (the audio refresh).
/// </summary>
public sealed partial class editControls : Controller, IItemEditor
{
    /// <summary>The edit form's back button: its instance asks the save question and takes the back key.</summary>
    public const string CloseInstance = "EditClose";

    /// <summary>The edit form's save button.</summary>
    public const string SaveInstance = "SaveChanges";

    /// <summary>The save question's yes button.</summary>
    public const string SaveQuestionInstance = "SaveEditOK";

    /// <summary>The save question's button that leaves for the inbox without saving.</summary>
    public const string DiscardInstance = "DiscardChanges";

    /// <summary>The save question's button that returns to the edit form; also the back key there.</summary>
    public const string KeepEditingInstance = "KeepEditing";

    /// <summary>The edit form's refresh button.</summary>
    public const string RefreshInstance = "UpdateInboxAudios";

    /// <summary>Shown when the edited program has been written back.</summary>
    public const string SavedMessage = "Your Changes were Saved Successfully. ";

    // The screens this one calls (given by the wiring).
    public LibraryControls? libraryScript;
    public OurLibraryControls? ourlibraryScript;
    public MusicControls? musicScript;
    public OptionControls? optionScript;
    public RecordPlayControls? designScript;
    public YourInboxControls? yourinboxScript;

    /// <summary>The instance on "EditScript"; unset on that instance itself.</summary>
    public editControls? editScript;

    // Scene references, assigned by the scene content.
    public SceneObject? Openform;
    public SceneObject? Closeform;
    public SceneObject? YourInboxform;

    /// <summary>Progress of the audio refresh: a bar with the labels "sizes" and "sizet".</summary>
    public SceneObject? DownloadProgress;

    /// <summary>The edit form's title line: the program's name, or the save confirmation.</summary>
    public Label? EditText;

    /// <summary>The status line of the form the instance sits on.</summary>
    public Label? EditInfo;

    /// <summary>What the edit form shows of the program: the titles of its technique and its music.</summary>
    public Label? InductionTitle;

    /// <summary>See <see cref="InductionTitle"/>.</summary>
    public Label? MusicTitle;

    /// <summary>The save has completed: the next <see cref="BackForm"/> goes to the inbox.</summary>
    public bool ConfirmHome;

    private NumberedLookup<AudioSource>? _recorders;

    // The program as the edit opened it, in the form a save would store it.
    private ProgramDesign _opened = ProgramDesign.None;

    // A take was recorded since the edit began (the recorder says so through TakeRecorded).
    private bool _newTake;

    private editControls Main => editScript ?? this;

    /// <summary>The edit form shows the program it edits each time it opens, whichever screen leads back to it.</summary>
    protected internal override void OnEnable()
    {
        if (Owner.Name != CloseInstance)
        {
            return;
        }
        var stat = Stat;
        EditText?.Text = ProgramName(stat);
        InductionTitle?.Text = string.IsNullOrEmpty(stat.selectedInductiontitle) ? InboxMessages.NoneChosen : stat.selectedInductiontitle;
        MusicTitle?.Text = string.IsNullOrEmpty(stat.selectedMusictitle) ? InboxMessages.NoneChosen : stat.selectedMusictitle;
    }

    /// <summary>
    /// Called by the inbox's edit button as an edit begins. What the ten recorders still hold (a
    /// design left for home, the program played last) is not this program's, so it goes: a save
    /// must never write it under this program's names. The designer reads this program's
    /// recordings from their files on its first visit, and a refresh left running from an earlier
    /// edit ends.
    /// </summary>
    public void BeginEdit()
    {
        if (!ReferenceEquals(Main, this))
        {
            Main.BeginEdit();
            return;
        }
        StopAllTasks();
        musicdownloaded = false;
        inductiondownloaded = false;
        EditInfo?.Text = string.Empty;
        DownloadProgress?.SetActive(false);
        DropRecordings();
        designScript?.StartEdit();
    }

    /// <summary>
    /// Called by the inbox's edit button once the program is in the state record: what the edit
    /// started from, so leaving an edit that changed nothing asks nothing.
    /// </summary>
    public void OpenedAs(StatScript stat)
    {
        Main._newTake = false;
        Main._opened = Stored(stat.Design);
    }

    /// <summary>
    /// The edit holds something a save would write differently from the program as it was
    /// opened: a value of the design, its new name, or a new take.
    /// </summary>
    public bool HasChanges(StatScript stat) =>
        Main._newTake || Stored(stat.Design with { Name = ProgramName(stat) }) != Main._opened;

    /// <inheritdoc/>
    public void TakeRecorded() => Main._newTake |= Stat.EditNow;

    // A text never set and one cleared are stored alike, and a volume as its text.
    private static ProgramDesign Stored(ProgramDesign design) => design.ToItem().ToDesign();

    /// <summary>
    /// The edit form's buttons that open a design screen (and the save question's way back to the
    /// edit form): shows <see cref="Openform"/> filled for the program being edited and leaves
    /// <see cref="Closeform"/>. The library's and the music list's back buttons are pointed back
    /// here; every design screen returns here while the edit lasts.
    /// </summary>
    public void SelectForm()
    {
        EditInfo?.Text = string.Empty;
        Openform?.SetActive(true);
        switch (Openform?.Name)
        {
            case FormNames.Inductions:
                libraryScript?.GetInductions();
                break;
            case FormNames.OurLibrary:
                ourlibraryScript?.GetOurLibrary();
                ourlibraryScript?.ReturnTo(Closeform);
                break;
            case FormNames.Music:
                musicScript?.GetMusic();
                musicScript?.ReturnTo(Closeform);
                break;
            case FormNames.Design:
                // The title of an earlier design would name another program.
                designScript?.DesignFormTitle?.Text = ProgramName(Stat);
                designScript?.LoadDesign();
                break;
            case FormNames.Options:
                optionScript?.LoadOptions();
                break;
        }
        if (!ReferenceEquals(Openform, Closeform))
        {
            Closeform?.SetActive(false);
        }
    }

    /// <summary>
    /// The save buttons (the edit form's and the save question's): the inbox writes the recordings
    /// and the edited item in its place. It confirms through the state record's <c>SaveConfirm</c>,
    /// which the next fixed step turns into the way back to the inbox; a save that failed leaves
    /// its reason here and the edit goes on.
    /// </summary>
    public void SaveChanges()
    {
        var stat = Stat;
        EditInfo?.Text = string.Empty;
        // The inbox's status line then holds nothing but what this save has to say.
        var status = yourinboxScript?.downloaderror;
        status?.Text = string.Empty;
        stat.SaveNow = true;
        var saving = yourinboxScript?.LoadInbox() ?? Task.CompletedTask;
        stat.MusicScrollPos = 0;
        stat.InductionScrollPos = 0;
        if (saving.IsCompleted)
        {
            Saved(stat, status);
            return;
        }
        // The inbox write runs on a worker; the outcome is looked at when it is back.
        StartTask(async () =>
        {
            await saving;
            Saved(stat, status);
        });
    }

    private void Saved(StatScript stat, Label? status)
    {
        if (stat.SaveConfirm)
        {
            return;
        }
        if (status is { Text.Length: > 0 })
        {
            EditInfo?.Text = status.Text;
            return;
        }
        if (stat.guestaccess)
        {
            // A guest has no inbox file, so nothing confirms; the guest's one row now shows the
            // edited program, which is all a guest's save ever does.
            stat.SaveConfirm = true;
        }
    }

    /// <summary>
    /// The edit form's leave buttons and the save question's answers; the back key on
    /// "EditClose". After a completed save the way leads to the inbox. Towards the save question
    /// the edit goes on, unless the edit changed nothing: then it leaves for the inbox unasked. Towards the inbox the edit ends and the design is reset (the inbox list is
    /// built again); towards any other form the edit ends and the design is kept.
    /// </summary>
    public void BackForm()
    {
        var stat = Stat;
        if (ConfirmHome)
        {
            Openform = YourInboxform;
        }
        var target = Openform;
        if (Navigation.IsNamed(target, FormNames.EditSave) && !HasChanges(stat))
        {
            // Nothing to save: the back button leaves as "Don't Save" would.
            target = YourInboxform;
        }
        if (Navigation.IsNamed(target, FormNames.EditSave))
        {
            EditText?.Text = string.Empty;
            Navigation.Go(target, Closeform);
            return;
        }
        if (Navigation.IsNamed(target, FormNames.YourInbox))
        {
            ConfirmHome = false;
            stat.MusicScrollPos = 0;
            stat.InductionScrollPos = 0;
            target!.SetActive(true);
            EndEdit(stat);
            if (!ReferenceEquals(target, Closeform))
            {
                Closeform?.SetActive(false);
            }
            stat.ClearDesign();
            DropRecordings();
            yourinboxScript?.LoadInboxObjects();
            return;
        }
        EditText?.Text = string.Empty;
        ConfirmHome = false;
        target?.SetActive(true);
        EndEdit(stat);
        if (!ReferenceEquals(target, Closeform))
        {
            Closeform?.SetActive(false);
        }
    }

    protected internal override void FixedUpdate()
    {
        var stat = Stat;
        if (stat.SaveConfirm && Owner.Name is SaveInstance or SaveQuestionInstance)
        {
            stat.SaveConfirm = false;
            ConfirmHome = true;
            EditText?.Text = SavedMessage;
            BackForm();
            // The edit form closes with the same step, so the inbox says it as well.
            yourinboxScript?.downloaderror?.Text = SavedMessage;
        }
        FinishRefresh();
        if (Owner.Name == CloseInstance)
        {
            HandleBackKey(CloseInstance, Navigation.IsNamed(Openform, FormNames.EditSave), BackForm);
        }
    }

    private static void EndEdit(StatScript stat)
    {
        stat.SaveNow = false;
        stat.EditNow = false;
        stat.InboxObjectNum = 0;
    }

    // A new name given on the options screen is the name the save will write.
    private static string ProgramName(StatScript stat) =>
        !string.IsNullOrEmpty(stat.NewSaveAudioName) ? stat.NewSaveAudioName : stat.SaveAudioName ?? string.Empty;

    private void DropRecordings()
    {
        _recorders ??= Runtime.Scene.Numbered<AudioSource>(AudioNames.RecorderStem, AudioNames.Recorders);
        for (var slot = 1; slot <= AudioNames.Recorders; slot++)
        {
            if (_recorders[slot] is { } source)
            {
                source.Stop();
                source.Clip = null;
            }
        }
    }
}
