using Microsoft.Extensions.Logging;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Inbox;

// The inbox save: the recordings into Recordings/, then the program into the inbox file.
public sealed partial class YourInboxControls
{
    private static readonly IReadOnlySet<string> s_noNames = new HashSet<string>();

    /// <summary>The item the edit that is under way began on (set on the main instance by a row's edit button).</summary>
    internal EditedItem? Edited;

    /// <summary>
    /// Writes the item of the design in the state record, after <paramref name="xmdata"/>, with
    /// <paramref name="datetime"/> as its date. An edited program that was given a new name is
    /// written under it.
    /// </summary>
    public string WriteStat(string? xmdata, string? datetime) => (xmdata ?? string.Empty) + InboxDocument.ItemText(StatItem(datetime));

    /// <summary>
    /// The inbox save on this instance: a new program goes first, an edited one takes its own
    /// place with its date kept, and a delete (on the question's yes button) leaves its item out.
    /// The previous file becomes a dated backup. A failure is shown in the status line.
    /// </summary>
    public void SaveXMLData() => SaveInTheBackground(null);

    // The inbox write of a save runs on a worker (a file of a thousand programs takes 10-20 ms
    // to write and flush, its backup as long again) and the save finishes on the UI thread: the
    // list, the design cleared, or the message. The task is the main instance's and lasts past
    // a screen's own work; the returned task ends when the save has finished on the UI thread.
    private Task SaveInTheBackground(InboxRead? current)
    {
        var done = new TaskCompletionSource();
        Main.StartLastingTask(async () =>
        {
            try
            {
                if (await Save(current) is { } problem)
                {
                    NotSaved(problem);
                }
            }
            finally
            {
                done.TrySetResult();
            }
        });
        return done.Task;
    }

    // A signed-in user's save from LoadInbox. The inbox is read once, before anything is
    // written: a file that cannot be read completely is never written over, and the new
    // recordings must not take the names another program's recordings have.
    private Task SaveProgram()
    {
        var read = Store.Load(Stat.userID);
        string? problem;
        if (!read.IsComplete)
        {
            problem = InboxMessages.NotSavedUnreadable;
        }
        else if (EditsAMissingItem(read))
        {
            // Checked before the recordings are written: their names are the gone item's, which
            // its backups still play from.
            problem = EditedItem.Gone;
        }
        else
        {
            var written = SaveAffirmations(TakenNames(read.Items));
            if (written.Written)
            {
                return SaveInTheBackground(read);
            }
            problem = InboxMessages.RecordingsNotSaved(written.Problem!);
        }
        NotSaved(problem);
        return Task.CompletedTask;
    }

    // The list shows the file as it still is, under the message; the design stays as it is, so
    // nothing the user made is lost.
    private void NotSaved(string problem)
    {
        Main.LoadInboxObjects();
        Show(problem);
    }

    /// <summary>
    /// Writes the clips of the ten recorders into <c>Recordings/</c> and stores their names in the
    /// state record. A new program is named after its name, numbered past the names in
    /// <paramref name="taken"/>; an edited one keeps the names its item has. Slots without a clip
    /// keep their name. Nothing is stored unless every recording was written.
    /// </summary>
    private RecordingWrite SaveAffirmations(IReadOnlySet<string>? taken)
    {
        var stat = Stat;
        if (string.IsNullOrEmpty(stat.SaveAudioName))
        {
            return RecordingWrite.Done;
        }
        var number = 0;
        IReadOnlySet<string> inUse;
        try
        {
            inUse = InUse(taken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the folder's names a new recording could land on someone else's.
            Log.LogWarning(e, "The recordings folder could not be listed");
            return RecordingWrite.Fail("The recordings folder could not be read.", e);
        }
        var recordings = new List<(string Name, IAudioClip Clip)>();
        var slots = new List<int>();
        for (var slot = 1; slot <= RecordingNames.Slots; slot++)
        {
            if (Recorders[slot]?.Clip is not { } clip)
            {
                continue;
            }
            var stored = stat.GetAffirmation(slot);
            string name;
            if (stat.EditNow && StoredName.IsPlain(stored))
            {
                name = stored!;
            }
            else
            {
                number = number > 0 ? number : RecordingNames.FreeNumber(stat.SaveAudioName, inUse);
                name = RecordingNames.For(stat.SaveAudioName, slot, number);
            }
            Log.LogInformation("Recording {Name}", name);
            recordings.Add((name, clip));
            slots.Add(slot);
        }
        var result = RecordingWriter.Save(Runtime.Platform.Files, Runtime.Platform.Device.DataDirectory, recordings);
        if (!result.Written)
        {
            Log.LogWarning(result.Error, "The recordings could not be written: {Problem}", result.Problem);
            return result;
        }
        for (var i = 0; i < slots.Count; i++)
        {
            stat.SetAffirmation(slots[i], recordings[i].Name);
        }
        return result;
    }

    // Names a new recording must not take: those of this inbox's other items, and every file
    // already in Recordings/. The folder is shared by everyone who uses the device (other
    // accounts, guests), and a deleted item's recordings stay there for its backups.
    private HashSet<string> InUse(IReadOnlySet<string>? taken)
    {
        var inUse = new HashSet<string>(taken ?? s_noNames, StringComparer.OrdinalIgnoreCase);
        var folder = Path.Join(Runtime.Platform.Device.DataDirectory, RecordingNames.Folder);
        var files = Runtime.Platform.Files;
        if (files.DirectoryExists(folder))
        {
            foreach (var path in files.ListFiles(folder, "*"))
            {
                inUse.Add(Path.GetFileName(path));
            }
        }
        return inUse;
    }

    // The index (from 0) of the item being edited in items, or -1 when it is not there. An edit
    // begun by a row's edit button finds it by its date and recording names; without one (the
    // state record set by other means) by its row and name.
    private int EditedIndex(IReadOnlyList<InboxItems> items)
    {
        var stat = Stat;
        if (Main.Edited is { } edited)
        {
            return edited.IndexIn(items);
        }
        var at = stat.InboxObjectNum - 1;
        return at >= 0 && at < items.Count && items[at].Name == stat.SaveAudioName ? at : -1;
    }

    // An edit (not a delete) of an inbox that is there, whose item is not in it any more.
    private bool EditsAMissingItem(InboxRead read) =>
        Stat.EditNow && !DeleteNow && read.Status != InboxReadStatus.Missing && read.IsComplete && EditedIndex(read.Items) < 0;

    // The recording names of every item but the one being edited.
    private HashSet<string> TakenNames(IReadOnlyList<InboxItems> items)
    {
        var stat = Stat;
        var edited = stat.EditNow ? EditedIndex(items) : -1;
        // Compared without case: a desktop file system may not tell "Calm" from "calm".
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < items.Count; i++)
        {
            if (i == edited)
            {
                continue;
            }
            var values = items[i].ToSchemaOrder();
            for (var slot = 0; slot < RecordingNames.Slots; slot++)
            {
                if (values[InboxSchema.FirstAffirmation + slot] is { Length: > 0 } name)
                {
                    taken.Add(name);
                }
            }
        }
        return taken;
    }

    // The save itself, from the read the caller made (or a fresh one). Unset when it is done,
    // else the message for the status line; a failure changes no file and keeps the design.
    // Everything the write needs is taken from the state record before it leaves the UI thread.
    private async Task<string?> Save(InboxRead? current)
    {
        var stat = Stat;
        var store = Store;
        var time = InboxDate.Format(Runtime.Platform.Device.LocalNow);
        filesettingspath = store.InboxPath(stat.userID);
        Show("Update XML Info");
        current ??= store.Load(stat.userID);
        // A delete request lasts one save, whatever becomes of it.
        var deleting = DeleteNow;
        DeleteNow = false;
        var exists = current.Status != InboxReadStatus.Missing;
        if (!exists && deleting)
        {
            // Nothing to delete from: no file is made.
            Show(string.Empty);
            return null;
        }
        if (exists && current.IsComplete)
        {
            Show("XML Data Loaded");
        }
        // A delete is never an edit, whatever the state record says: it finishes as a delete.
        var editing = stat.EditNow && !deleting;
        var editAt = editing && exists && current.IsComplete ? EditedIndex(current.Items) : -1;
        if (editing && exists && current.IsComplete && editAt < 0)
        {
            // Nothing is written: an edit that matches no item must not be reported as saved.
            return EditedItem.Gone;
        }
        var (deleteAt, deleteName) = (InboxObjectNum, SaveAudioName);
        var made = StatItem(time);
        var design = stat.Design;
        var madeName = made.Name;
        InboxItems Edited(string? date) => (design with { Name = madeName, Date = date }).ToItem();

        IEnumerable<InboxItems> Change(IReadOnlyList<InboxItems> items)
        {
            if (!exists)
            {
                // The first save makes the file, with the program (new or edited) as its one item.
                return [made];
            }
            var output = new List<InboxItems>(items.Count + 1);
            if (!deleting && !editing)
            {
                output.Add(made);
            }
            for (var k = 1; k <= items.Count; k++)
            {
                var item = items[k - 1];
                if (deleting && k == deleteAt && item.Name == deleteName)
                {
                    // Its recordings stay in Recordings/.
                    continue;
                }
                output.Add(editing && k - 1 == editAt ? Edited(item.Datime) : item);
            }
            return output;
        }

        var userId = stat.userID;
        var result = await Offload.Run(Runtime.Scheduler, () => store.Save(userId, current, Change));
        if (!result.Saved)
        {
            Log.LogWarning("The inbox was not saved: {Status} {Error}", result.Status, result.Error);
            return InboxMessages.NotSaved(result.Status);
        }
        if (exists)
        {
            stat.SaveAudioName = null;
        }
        Show(string.Empty);
        if (editing)
        {
            // The editor finishes the save and returns to the inbox; the edit's draft is done with.
            stat.SaveConfirm = true;
            designScript?.ProgramSaved();
            return null;
        }
        stat.ClearDesign();
        DropClips();
        designScript?.ProgramSaved();
        Main.LoadInboxObjects();
        return null;
    }

    private InboxItems StatItem(string? datetime)
    {
        var stat = Stat;
        var name = stat.EditNow && !string.IsNullOrEmpty(stat.NewSaveAudioName) ? stat.NewSaveAudioName : stat.SaveAudioName;
        return (stat.Design with { Name = name, Date = datetime }).ToItem();
    }
}
