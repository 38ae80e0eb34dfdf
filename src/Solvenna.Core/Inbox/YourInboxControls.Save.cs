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
    public void SaveXMLData() => SaveInTheBackground(null, null);

    // The inbox write of a save runs on a worker (a file of a thousand programs takes 10-20 ms
    // to write and flush, its backup as long again) and the save finishes on the UI thread: the
    // list, the design cleared, or the message. The task is the main instance's and lasts past
    // a screen's own work; the returned task ends when the save has finished on the UI thread.
    private Task SaveInTheBackground(InboxRead? current, RecordingPlan? recordings)
    {
        var done = new TaskCompletionSource();
        Main.StartLastingTask(async () =>
        {
            try
            {
                if (await Save(current, recordings) is { } problem)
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
    // recordings must not take the names another program's recordings have. The recordings'
    // files (ten 30-second recordings are 26 MB to write and flush) are written on the worker
    // that then writes the inbox, so the UI thread only reads the kept read and takes the outcome.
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
            return SaveInTheBackground(read, PlanRecordings(Stat.EditNow ? EditedIndex(read.Items) : -1));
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
        var plan = PlanRecordings(-1);
        var written = plan.Write(taken);
        if (written.Written)
        {
            plan.StoreNames(Stat);
        }
        return written;
    }

    // What the recordings' write needs, taken from the scene and the state record on the UI
    // thread: the design's name, each recorded slot's clip and the name it keeps (an edit's
    // plain stored name) or unset for a new one, and the item being edited (−1 for none).
    private RecordingPlan PlanRecordings(int editedIndex)
    {
        var stat = Stat;
        var slots = new List<(int Slot, IAudioClip Clip, string? Kept)>();
        for (var slot = 1; slot <= RecordingNames.Slots; slot++)
        {
            if (Recorders[slot]?.Clip is not { } clip)
            {
                continue;
            }
            var stored = stat.GetAffirmation(slot);
            slots.Add((slot, clip, stat.EditNow && StoredName.IsPlain(stored) ? stored : null));
        }
        return new RecordingPlan(stat.SaveAudioName, slots, editedIndex, Runtime.Platform.Files, Runtime.Platform.Device.DataDirectory, Log);
    }

    // The recordings of a save, written from the plan alone (it touches no scene object, so it
    // runs on a worker), and their names stored in the state record afterwards on the UI thread.
    private sealed class RecordingPlan(string? programName, List<(int Slot, IAudioClip Clip, string? Kept)> slots, int editedIndex,
        IFileSystem files, string dataDirectory, ILogger log)
    {
        private readonly List<(int Slot, string Name)> _names = new();

        // From the inbox's items: every recording name but the edited item's is taken.
        public RecordingWrite Write(IReadOnlyList<InboxItems> items) => Write(TakenNames(items, editedIndex));

        public RecordingWrite Write(IReadOnlySet<string>? taken)
        {
            _names.Clear();
            if (string.IsNullOrEmpty(programName))
            {
                return RecordingWrite.Done;
            }
            IReadOnlySet<string> inUse;
            try
            {
                inUse = InUse(files, dataDirectory, taken);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without the folder's names a new recording could land on someone else's.
                log.LogWarning(e, "The recordings folder could not be listed");
                return RecordingWrite.Fail("The recordings folder could not be read.", e);
            }
            var number = 0;
            var recordings = new List<(string Name, IAudioClip Clip)>(slots.Count);
            var names = new List<(int Slot, string Name)>(slots.Count);
            foreach (var (slot, clip, kept) in slots)
            {
                string name;
                if (kept is not null)
                {
                    name = kept;
                }
                else
                {
                    number = number > 0 ? number : RecordingNames.FreeNumber(programName, inUse);
                    name = RecordingNames.For(programName, slot, number);
                }
                log.LogInformation("Recording {Name}", name);
                recordings.Add((name, clip));
                names.Add((slot, name));
            }
            var result = RecordingWriter.Save(files, dataDirectory, recordings);
            if (!result.Written)
            {
                log.LogWarning(result.Error, "The recordings could not be written: {Problem}", result.Problem);
                return result;
            }
            _names.AddRange(names);
            return result;
        }

        // The design with the names the recordings were written under.
        public ProgramDesign Apply(ProgramDesign design)
        {
            foreach (var (slot, name) in _names)
            {
                design = design.WithRecording(slot, name);
            }
            return design;
        }

        // On the UI thread, once every recording is on the disk.
        public void StoreNames(AppState.StatScript stat)
        {
            foreach (var (slot, name) in _names)
            {
                stat.SetAffirmation(slot, name);
            }
        }
    }

    // Names a new recording must not take: those of this inbox's other items, and every file
    // already in Recordings/. The folder is shared by everyone who uses the device (other
    // accounts, guests), and a deleted item's recordings stay there for its backups.
    private static HashSet<string> InUse(IFileSystem files, string dataDirectory, IReadOnlySet<string>? taken)
    {
        var inUse = new HashSet<string>(taken ?? s_noNames, StringComparer.OrdinalIgnoreCase);
        var folder = Path.Join(dataDirectory, RecordingNames.Folder);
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

    // The recording names of every item but the one being edited (its index, or −1).
    private static HashSet<string> TakenNames(IReadOnlyList<InboxItems> items, int edited)
    {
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

    // The save itself, from the read the caller made (or a fresh one), with the recordings of
    // the plan written first on the same worker. Unset when it is done, else the message for the
    // status line; a failure changes no file and keeps the design. Everything the write needs is
    // taken from the state record before it leaves the UI thread.
    private async Task<string?> Save(InboxRead? current, RecordingPlan? recordings)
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
        var design = stat.Design;
        var madeName = StatName();
        // The design's recordings take the names the worker gave them before the item is made.
        var made = (design with { Name = madeName, Date = time }).ToItem();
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
        // The recordings and the inbox are one write, one at a time with the other inbox writes (a
        // merge moves received recordings into the same folder, whose names a new one must not take).
        var (written, result) = await Offload.Run(Runtime.Scheduler, () => InboxStore.OneWriteAtATime(() =>
        {
            if (recordings?.Write(current.Items) is { Written: false } failed)
            {
                return (failed, (InboxWrite?)null);
            }
            if (recordings is not null)
            {
                design = recordings.Apply(design);
                made = (design with { Name = madeName, Date = time }).ToItem();
            }
            return (RecordingWrite.Done, store.Save(userId, current, Change));
        }));
        if (result is null)
        {
            return InboxMessages.RecordingsNotSaved(written.Problem!);
        }
        // Every recording is on the disk: the state record takes their names.
        recordings?.StoreNames(stat);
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

    private InboxItems StatItem(string? datetime) => (Stat.Design with { Name = StatName(), Date = datetime }).ToItem();

    // The name the design is saved under: an edit given a new name takes it.
    private string? StatName()
    {
        var stat = Stat;
        return stat.EditNow && !string.IsNullOrEmpty(stat.NewSaveAudioName) ? stat.NewSaveAudioName : stat.SaveAudioName;
    }
}
