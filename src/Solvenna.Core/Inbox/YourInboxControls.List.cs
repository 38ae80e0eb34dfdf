using Microsoft.Extensions.Logging;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Inbox;

// The list: one row per item of the inbox file, newest first.
public sealed partial class YourInboxControls
{
    public const string NameField = "AudioName1";

    /// <summary>A row's note that its program cannot play while the service cannot be reached.</summary>
    public const string OfflineNote = "OfflineNote";
    public const string PlayButton = "PlayInboxObject1";
    public const string EditButton = "EditInboxObject1";
    public const string DeleteButton = "DeleteInboxObject1";

    // Every button of a row carries the row's program.
    private static readonly string[] s_buttons = [PlayButton, EditButton, DeleteButton];

    // The notice this list put in the status line, so a later build that finds nothing wrong
    // takes back its own notice and no other message.
    private string? _notice;

    /// <summary>
    /// Builds the list from the inbox file, rows 60 units apart from the top, and scrolls back to
    /// where the list was when a row was last played or edited. A guest's one row stays as it is.
    /// Items that cannot be read are left out with a notice; the others are listed.
    /// </summary>
    public void LoadInboxObjects()
    {
        if (!ReferenceEquals(Main, this))
        {
            Main.LoadInboxObjects();
            return;
        }
        if (IsGuest)
        {
            return;
        }
        var store = Store;
        filesettingspath = store.InboxPath(Stat.userID);
        var read = store.Load(Stat.userID);
        Log.LogInformation("Inbox Settings: {Path}", filesettingspath);
        var recovered = Stat.InboxRecoveries.Find(r => r.InboxName == InboxStore.FileName(Stat.userID));
        Notice(read.Status switch
        {
            InboxReadStatus.NotWellFormed or InboxReadStatus.Failed => InboxMessages.Unreadable,
            _ when read.Damaged > 0 => InboxMessages.Damaged(read.Damaged),
            _ when recovered is not null => InboxMessages.Recovered(recovered.Backup is not null),
            _ => null,
        });
        if (recovered is not null)
        {
            Stat.InboxRecoveries.Remove(recovered);
        }
        if (read.Status != InboxReadStatus.Read || InboxContent is null || Rows is not { } rows)
        {
            ResetContent();
            return;
        }
        var items = read.Items;
        // Offline, a program whose music the device does not hold says so on its row.
        var notHere = Stat.ServiceOffline
            ? CachedMedia.NotOnDevice(items, Runtime.Platform.Device.DataDirectory, Runtime.Platform.Files).ToHashSet(StringComparer.Ordinal)
            : [];
        // Rows sit 60 below the content's top edge at every length: positions here are taken
        // from the content's centre, and a list shorter than its view stays at the view's top.
        var height = ListLayout.Standard.SizeContent(InboxContent, items.Count);
        ListLayout.Standard.ShowRows(rows, items.Count, height, (row, i) => FillRow(row, items[i], i + 1, notHere.Contains(items[i].Name)));
        ListLayout.RestoreScroll(InboxContent, Stat.InboxScrollPos);
        // The rows are those of where the list shows in this frame: the view brings the content
        // into range now rather than after the frame's updates.
        InboxContent.Parent?.Get<ScrollView>()?.Clamp();
        rows.Refresh();
    }

    private static void FillRow(SceneObject row, InboxItems item, int position, bool notOnDevice)
    {
        if (row.Child(NameField)?.Get<TextInput>() is { } name)
        {
            name.Text = item.Name;
        }
        if (row.Child(OfflineNote)?.Get<Label>() is { } note)
        {
            note.Text = notOnDevice ? InboxMessages.NotOnDevice : string.Empty;
        }
        foreach (var button in s_buttons)
        {
            row.Child(button)?.Get<YourInboxControls>()?.TakeItem(item, position);
        }
    }

    // A guest's save: the template itself is the one row, carrying the design. Its date is the
    // current time in UTC; nothing is written to any inbox file.
    private void ShowGuestRow()
    {
        var main = Main;
        if (main.InboxObject is not { } row || main.InboxContent is not { } content)
        {
            return;
        }
        main.Rows?.Clear();
        var height = ListLayout.Standard.SizeContent(content, 1);
        row.LocalPosition = row.LocalPosition with { Y = ListLayout.Standard.RowY(height, 0) };
        row.SetActive(true);
        var stat = Stat;
        if (row.Child(NameField)?.Get<TextInput>() is { } name)
        {
            name.Text = stat.SaveAudioName ?? string.Empty;
            name.Placeholder = stat.SaveAudioName ?? string.Empty;
        }
        var now = InboxDate.Format(Runtime.Platform.Device.UtcNow);
        foreach (var button in s_buttons)
        {
            row.Child(button)?.Get<YourInboxControls>()?.TakeStat(stat, 1, now);
        }
    }

    // The guest's delete: the row's program is forgotten and the row hidden; no file is touched.
    private void ForgetGuestRow()
    {
        if (Main.InboxObject is not { } row)
        {
            return;
        }
        foreach (var button in s_buttons)
        {
            row.Child(button)?.Get<YourInboxControls>()?.EmptyValues();
        }
        row.SetActive(false);
    }

    private void Notice(string? notice)
    {
        if (notice is not null)
        {
            Show(notice);
        }
        else if (_notice is not null && downloaderror?.Text == _notice)
        {
            Show(string.Empty);
        }
        _notice = notice;
    }
}
