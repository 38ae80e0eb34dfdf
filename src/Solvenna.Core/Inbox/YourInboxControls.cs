// The inbox screen: the saved programs, each to play, edit or delete.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Inbox;

/// <summary>
/// The inbox screen "YourInboxForm": lists the saved programs newest first and saves the design
/// when another screen asks for it. The main instance sits on "YourInboxScript"; every row's
/// play, edit and delete button carries its own instance holding that row's program, and so does
/// the delete question's yes button.
/// </summary>
public sealed partial class YourInboxControls : Controller, IInboxScreen
{
    /// <summary>The instance whose back key leaves the inbox.</summary>
    public const string HomeButtonInstance = "YourInboxHomeButton";

    // Found by the wiring when the scene is built (rows are copies and keep them).
    public YourInboxControls? yourinboxScript;
    public PlayControl? playScript;
    public editControls? editScript;

    /// <summary>The inbox file of the signed-in user, set before each use.</summary>
    public string? filesettingspath;

    // Scene references.
    public SceneObject? Openform;
    public SceneObject? Closeform;
    public SceneObject? InboxContent;
    public SceneObject? InboxObject;
    public SceneObject? DeleteConfirm;
    public SceneObject? DeleteYes;
    public Label? downloaderror;

    /// <summary>On a row button: the item's position in the file, from 1.</summary>
    public int InboxObjectNum;

    /// <summary>The next save of this instance removes the item it names.</summary>
    public bool DeleteNow;

    /// <summary>The inbox's way to the backups (hidden for guests, who have no inbox file).</summary>
    public SceneObject? RestoreOpener { get; set; }

    /// <summary>The line under the title, which tells a guest their program is not kept.</summary>
    public Label? Subtitle { get; set; }

    public const string SavedSubtitle = "Your saved programs, newest first.";
    public const string GuestSubtitle = "As a guest your program is not kept. Sign in to save it.";

    private RowList? _rows;
    private NumberedLookup<AudioSource>? _recorders;

    private YourInboxControls Main => yourinboxScript ?? this;

    private InboxStore Store => InboxStore.Of(Runtime.Platform);

    /// <summary>The designer, told when a save has put its program's recordings in place (given by the wiring).</summary>
    public AppState.IDesigner? designScript;

    private bool IsGuest => Stat.guestaccess;

    /// <summary>
    /// Called when the inbox form opens (the home navigation, the options screen's save, the
    /// editor's save): saves first when the state record's <c>SaveNow</c> is set, then lists.
    /// A save's write runs on a worker: the task ends once the save has finished here, on the UI
    /// thread (the list shown, or its message in the status line).
    /// </summary>
    public Task LoadInbox()
    {
        RestoreOpener?.SetActive(!IsGuest);
        if (Subtitle is not null)
        {
            Subtitle.Text = IsGuest ? GuestSubtitle : SavedSubtitle;
        }
        if (!Stat.SaveNow)
        {
            LoadInboxObjects();
            return Task.CompletedTask;
        }
        Stat.SaveNow = false;
        if (!IsGuest)
        {
            return SaveProgram();
        }
        // A guest has no inbox file: the design shows as the one row, played from the
        // recordings written here. They are written first so the row carries their names, and
        // without them there is nothing the row could play.
        var written = SaveAffirmations(taken: null);
        if (!written.Written)
        {
            Show(InboxMessages.RecordingsNotSaved(written.Problem!));
            return Task.CompletedTask;
        }
        ShowGuestRow();
        designScript?.ProgramSaved();
        return Task.CompletedTask;
    }

    /// <summary>The screen's home button, and the back key on "YourInboxHomeButton": shows <see cref="Openform"/>, hides <see cref="Closeform"/>.</summary>
    public void BackForm()
    {
        Openform?.SetActive(true);
        Show(string.Empty);
        // A question left open would greet the next visit with no text beside it.
        DeleteConfirm?.SetActive(false);
        Closeform?.SetActive(false);
    }

    /// <summary>Removes every row but the template and hides the template (sign-out, an empty list).</summary>
    public void ResetContent()
    {
        var main = Main;
        main.Rows?.Clear();
        main.InboxObject?.SetActive(false);
    }

    protected internal override void FixedUpdate()
    {
        if (Owner.Name == HomeButtonInstance)
        {
            HandleBackKey(HomeButtonInstance, Openform is not null && Closeform is not null, BackForm);
        }
    }

    private RowList? Rows => _rows ??= InboxContent is not null && InboxObject is not null ? new RowList(InboxContent, InboxObject) : null;

    private NumberedLookup<AudioSource> Recorders => _recorders ??= Runtime.Scene.Numbered<AudioSource>(AudioNames.RecorderStem, AudioNames.Recorders);

    private void Show(string text)
    {
        if (downloaderror is not null)
        {
            downloaderror.Text = text;
        }
    }

    // The recorders of slots 1 … 10 hold the design's clips until a save drops them.
    private void DropClips()
    {
        for (var slot = 1; slot <= AudioNames.Recorders; slot++)
        {
            if (Recorders[slot] is { } source)
            {
                source.Stop();
                source.Clip = null;
            }
        }
    }
}
