// The backup list screen: the dated inbox backups, to restore.
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Inbox;

/// <summary>
/// The backup list "RestoreInboxForm": the user's dated backups newest first, each with a tick
/// box; restoring puts the ticked ones back in turn as the inbox, and the inbox each replaces
/// becomes a backup. The instance on the form's root serves its buttons; a screen opens it over
/// itself with <see cref="Open"/>.
/// </summary>
public sealed class InboxRestoreControls : Controller
{
    public const string FileNameField = "FileName1";

    /// <summary>A row's visible line: when the backup was made and how many programs it holds (the file name stays hidden).</summary>
    public const string TitleField = "BackupTitle";
    public const string CheckboxField = "Checkbox1";

    // Scene references, set by the wiring.
    /// <summary>The inbox on "YourInboxScript" (given by the wiring), listed again when the backups close over it.</summary>
    public YourInboxControls? yourinboxScript;
    public SceneObject? RestoreInboxform;
    public SceneObject? Closeform;
    public SceneObject? InboxContent;
    public SceneObject? InboxObject;
    public Label? problemrestoreerrormsg;

    /// <summary>The backups listed, by file name, in list order.</summary>
    public readonly List<string> InboxItems = new();

    private RowList? _rows;

    // The tick of every backup listed, by list order; a row shown keeps its own until it goes.
    private bool[] _ticked = [];

    /// <summary>Opens the form over <paramref name="closeform"/>, which the form's close button shows again.</summary>
    public void Open(SceneObject? closeform)
    {
        Closeform = closeform;
        RestoreInbox(true);
    }

    /// <summary>
    /// Opens (<paramref name="openclose"/> true: the list of backups is built) or closes the form
    /// (false: the form it covers shows again). The close button and the back key call it with false.
    /// </summary>
    public void RestoreInbox(bool openclose)
    {
        RestoreInboxform?.SetActive(openclose);
        Show(string.Empty);
        if (!openclose)
        {
            Closeform?.SetActive(true);
            // The inbox it covered lists the file as it is now, and what it said before the
            // backups opened (a save of an inbox that may since have been replaced) goes.
            if (Navigation.IsNamed(Closeform, FormNames.YourInbox))
            {
                yourinboxScript?.downloaderror?.Text = string.Empty;
                yourinboxScript?.LoadInboxObjects();
            }
            return;
        }
        if (!ReferenceEquals(Closeform, RestoreInboxform))
        {
            Closeform?.SetActive(false);
        }
        ResetContent();
        var store = InboxStore.Of(Runtime.Platform);
        InboxItems.Clear();
        InboxItems.AddRange(store.ListBackups(Stat.userID));
        if (InboxContent is null || Rows is not { } rows)
        {
            return;
        }
        var height = ListLayout.Backups.SizeContent(InboxContent, InboxItems.Count);
        // Rows only for the backups in view; a row's tick is kept by its backup when the row
        // goes to another one.
        _ticked = new bool[InboxItems.Count];
        ListLayout.Backups.ShowRows(rows, InboxItems.Count, height, (row, i) =>
        {
            if (row.Child(FileNameField)?.Get<Label>() is { } name)
            {
                name.Text = InboxItems[i];
            }
            if (row.Child(TitleField)?.Get<Label>() is { } title)
            {
                var read = store.ReadFile(Path.Combine(store.BackupFolder, InboxItems[i]));
                title.Text = InboxMessages.BackupTitle(BackupName.TimeOf(Stat.userID, InboxItems[i]),
                    read.Status == InboxReadStatus.Read ? read.Items.Count : null);
            }
            row.Child(CheckboxField)?.Get<Toggle>()?.SetIsOnWithoutNotify(_ticked[i]);
        }, KeepTick);
        InboxContent.Parent?.Get<ScrollView>()?.Clamp();
        rows.Refresh();
    }

    private void KeepTick(SceneObject row, int index)
    {
        if (index < _ticked.Length)
        {
            _ticked[index] = row.Child(CheckboxField)?.Get<Toggle>() is { IsOn: true };
        }
    }

    /// <summary>
    /// The form's restore button: each ticked backup, in list order, becomes the inbox in turn
    /// (so the last one ticked ends up as the inbox), then the list is built again.
    /// </summary>
    public void RestoreFile()
    {
        Show(string.Empty);
        if (Rows is not { Windowed: true, Items: > 0 } rows)
        {
            return;
        }
        foreach (var (row, index) in rows.Shown())
        {
            KeepTick(row, index);
        }
        var chosen = new List<string>();
        for (var i = 0; i < _ticked.Length && i < InboxItems.Count; i++)
        {
            if (_ticked[i] && InboxItems[i].Length > 0)
            {
                chosen.Add(InboxItems[i]);
            }
        }
        var result = InboxStore.Of(Runtime.Platform).Restore(Stat.userID, chosen);
        Log.LogInformation("Restored {Count} of {Chosen} backups: {Status}", result.Restored, chosen.Count, result.Status);
        RestoreInbox(true);
        // Shown after the list is built again, which empties the message line.
        if (result.Status != InboxWriteStatus.Saved)
        {
            Show(InboxMessages.NotRestored(result.Status));
        }
        else if (result.Completed)
        {
            Show(InboxMessages.RestoreCompleted);
        }
    }

    /// <summary>Removes every row but the template and hides the template.</summary>
    public void ResetContent()
    {
        Rows?.Clear();
        InboxObject?.SetActive(false);
    }

    protected internal override void FixedUpdate()
    {
        if (Owner.Name == FormNames.RestoreInbox)
        {
            HandleBackKey(FormNames.RestoreInbox, RestoreInboxform is not null, () => RestoreInbox(false));
        }
    }

    private RowList? Rows => _rows ??= InboxContent is not null && InboxObject is not null ? new RowList(InboxContent, InboxObject) : null;

    private void Show(string text)
    {
        if (problemrestoreerrormsg is not null)
        {
            problemrestoreerrormsg.Text = text;
        }
    }
}
