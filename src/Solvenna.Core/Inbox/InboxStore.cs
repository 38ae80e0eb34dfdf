using System.Runtime.CompilerServices;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Inbox;

/// <summary>
/// The inbox file of each user and its dated backups in <c>Backup/</c>. Every write replaces
/// the file without a gap (new document written and flushed beside it, a copy of the current
/// file kept under its backup name, the new one renamed over the inbox name in one step), and
/// never rewrites a file it could not read completely. Backups are never deleted. At start, an
/// inbox missing beside the leftovers of a save that stopped is restored (<see cref="RecoverAtStart"/>).
/// Expected I/O failures come back as results.
/// </summary>
public sealed class InboxStore
{
    public const string FileSuffix = "inboxsettings.xml";
    public const string BackupFolderName = "Backup";

    /// <summary>The inbox file name of <paramref name="userId"/>: the id immediately followed by "inboxsettings.xml".</summary>
    public static string FileName(string? userId) => (userId ?? string.Empty) + FileSuffix;

    // The inbox writes of this process go one at a time (an import's merge runs on a worker
    // beside the screens' saves), and each counts: a read made before another write finished is
    // read again before a change made from it is written, so no write loses another's items.
    private static readonly object s_writing = new();
    private static readonly ConditionalWeakTable<InboxRead, object> s_readAt = new();
    private static readonly Dictionary<string, long> s_writes = new(StringComparer.Ordinal);

    // The last complete read of each inbox file, by file system, with the file's length and
    // write time then: opening the inbox again reads nothing while the file is unchanged.
    private static readonly ConditionalWeakTable<IFileSystem, Dictionary<string, ((long Length, DateTime Written) Stamp, long Writes, InboxRead Read)>> s_lastReads = new();

    private static readonly Dictionary<string, object> s_reading = new(StringComparer.Ordinal);

    private readonly IFileSystem _files;
    private readonly Func<DateTime> _localNow;
    private readonly IRandom _random;

    /// <param name="dataDirectory">The persistent data directory.</param>
    /// <param name="files">The file system every step goes through.</param>
    /// <param name="localNow">The device's local time, which names the backups.</param>
    /// <param name="random">Numbers for backup names whose plain name is taken.</param>
    public InboxStore(string dataDirectory, IFileSystem files, Func<DateTime> localNow, IRandom random)
    {
        DataDirectory = dataDirectory;
        _files = files;
        _localNow = localNow;
        _random = random;
    }

    /// <summary>The store of the running app.</summary>
    public static InboxStore Of(PlatformServices platform) =>
        new(platform.Device.DataDirectory, platform.Files, () => platform.Device.LocalNow, platform.Random);

    public string DataDirectory { get; }

    public string BackupFolder => Path.Combine(DataDirectory, BackupFolderName);

    /// <summary>The inbox file of <paramref name="userId"/>: the id immediately followed by "inboxsettings.xml".</summary>
    public string InboxPath(string? userId) => Path.Combine(DataDirectory, FileName(userId));

    /// <summary>
    /// Gives an older inbox without a user ("inboxsettings.xml") the name of
    /// <paramref name="userId"/>, when the user has none yet. False when it had to stay.
    /// </summary>
    public bool MoveUserlessInbox(string? userId)
    {
        var userless = InboxPath(null);
        var own = InboxPath(userId);
        // A read ahead on a worker and a save on the UI thread may both come here.
        lock (s_reading)
        {
            if (string.IsNullOrEmpty(userId) || _files.FileExists(own) || !_files.FileExists(userless))
            {
                return true;
            }
            try
            {
                _files.Move(userless, own);
                return true;
            }
            catch (Exception e) when (FileErrors.IsExpected(e))
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Reads the inbox of <paramref name="userId"/> on a worker (at sign-in and at start), so the
    /// first opening of the inbox finds the read made and reads nothing on the UI thread. An
    /// opening while it runs waits for it rather than reading the file a second time.
    /// </summary>
    public Task ReadAhead(Scheduler scheduler, string? userId) =>
        string.IsNullOrEmpty(userId) ? Task.CompletedTask : Offload.Run(scheduler, () => Load(userId).Status);

    /// <summary>Reads the inbox of <paramref name="userId"/> (after moving an older user-less one to it).</summary>
    public InboxRead Load(string? userId)
    {
        var path = InboxPath(userId);
        // One read of a file at a time: a read on the UI thread while a read ahead runs takes its result.
        lock (ReadingOf(path))
        {
            return LoadOnce(userId, path);
        }
    }

    private static object ReadingOf(string path)
    {
        lock (s_reading)
        {
            if (!s_reading.TryGetValue(path, out var gate))
            {
                s_reading[path] = gate = new object();
            }
            return gate;
        }
    }

    private InboxRead LoadOnce(string? userId, string path)
    {
        MoveUserlessInbox(userId);
        var writes = WritesTo(path);
        var seen = Stamp(path);
        var known = s_lastReads.GetOrCreateValue(_files);
        lock (known)
        {
            // A file read completely and not written since (by this process or another) reads the same again.
            if (seen is { } stamp && known.TryGetValue(path, out var last) && last.Stamp == stamp && last.Writes == writes)
            {
                return last.Read;
            }
        }
        var read = InboxReader.ReadFile(_files, path);
        s_readAt.AddOrUpdate(read, writes);
        lock (known)
        {
            if (seen is { } stamp && read.Status == InboxReadStatus.Read && read.Damaged == 0 && Stamp(path) == stamp)
            {
                known[path] = (stamp, writes, read);
            }
            else
            {
                known.Remove(path);
            }
        }
        return read;
    }

    // How many times this process has written the inbox at path.
    private static long WritesTo(string path)
    {
        lock (s_writes)
        {
            return s_writes.GetValueOrDefault(path);
        }
    }

    private static void Wrote(string path)
    {
        lock (s_writes)
        {
            s_writes[path] = s_writes.GetValueOrDefault(path) + 1;
        }
    }

    // The length and last write time of a file, or unset when it cannot be looked at.
    private (long Length, DateTime Written)? Stamp(string path)
    {
        try
        {
            return _files.FileExists(path) ? (_files.FileLength(path), _files.LastWriteTimeUtc(path)) : null;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="change"/> (a read of an inbox, a change made from it and its write)
    /// while no other inbox write of this process runs.
    /// </summary>
    public static T OneWriteAtATime<T>(Func<T> change)
    {
        lock (s_writing)
        {
            return change();
        }
    }

    /// <summary>
    /// The start's look at the inboxes, before anything writes: a save that stopped half-way
    /// (a crash, a power cut) leaves its temporary file beside the inbox. Where the inbox itself
    /// is missing beside such a file (an older version moved the inbox away before renaming the
    /// new one in), it is restored: from the temporary file when that reads completely, else
    /// from a copy of the user's newest backup that does. Then every leftover temporary file
    /// beside the inboxes, in <c>Backup/</c> and in <c>Share/</c> is removed. What was restored.
    /// </summary>
    public IReadOnlyList<InboxRecovery> RecoverAtStart()
    {
        var recovered = new List<InboxRecovery>();
        try
        {
            var leftovers = _files.DirectoryExists(DataDirectory)
                ? _files.ListFiles(DataDirectory, ".*" + FileSuffix + ".*.tmp").Where(f => AtomicFile.IsTempName(Path.GetFileName(f))).ToList()
                : [];
            foreach (var group in leftovers.GroupBy(InboxNameOf, StringComparer.Ordinal))
            {
                var inbox = Path.Combine(DataDirectory, group.Key);
                if (!_files.FileExists(inbox) && Restore(group.Key, inbox, group.OrderByDescending(_files.LastWriteTimeUtc)) is { } recovery)
                {
                    recovered.Add(recovery);
                }
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            // What could not be looked at is looked at again on the next start.
        }
        AtomicFile.RemoveLeftovers(_files, DataDirectory);
        AtomicFile.RemoveLeftovers(_files, BackupFolder);
        AtomicFile.RemoveLeftovers(_files, Path.GetDirectoryName(ShareFilePath)!);
        return recovered;
    }

    // ".{name}.{32 hex}.tmp" is the temporary file of {name}.
    private static string InboxNameOf(string temp)
    {
        var name = Path.GetFileName(temp);
        return name[1..^(1 + 32 + 4)];
    }

    private InboxRecovery? Restore(string inboxName, string inbox, IEnumerable<string> temps)
    {
        foreach (var temp in temps)
        {
            if (InboxReader.ReadFile(_files, temp).IsComplete && _files.FileLength(temp) > 0)
            {
                _files.Move(temp, inbox);
                return new InboxRecovery(inboxName, null);
            }
        }
        var userId = inboxName[..^FileSuffix.Length];
        foreach (var name in ListBackups(userId))
        {
            var backup = Path.Combine(BackupFolder, name);
            if (InboxReader.ReadFile(_files, backup).IsComplete)
            {
                AtomicFile.Copy(_files, backup, inbox);
                return new InboxRecovery(inboxName, name);
            }
        }
        return null;
    }

    /// <summary>Reads any inbox document (a share file, an imported inbox).</summary>
    public InboxRead ReadFile(string path) => InboxReader.ReadFile(_files, path);

    /// <summary>
    /// Reads the inbox of <paramref name="userId"/>, lets <paramref name="change"/> make the new
    /// list from the items read (prepend, edit, delete, merge), and writes it. The current file
    /// becomes a backup. When the current file cannot be read completely nothing is written.
    /// </summary>
    public InboxWrite Save(string? userId, Func<IReadOnlyList<InboxItems>, IEnumerable<InboxItems>> change)
    {
        lock (s_writing)
        {
            if (!MoveUserlessInbox(userId))
            {
                return new InboxWrite(InboxWriteStatus.Failed, Error: "The older inbox file could not be moved.");
            }
            return Save(userId, InboxReader.ReadFile(_files, InboxPath(userId)), change);
        }
    }

    /// <summary>
    /// <see cref="Save(string?, Func{IReadOnlyList{InboxItems}, IEnumerable{InboxItems}})"/> from
    /// <paramref name="current"/>, the read of this user's inbox the caller made just before (with
    /// <see cref="Load"/>), so a screen that looks at the items before saving reads the file once.
    /// </summary>
    public InboxWrite Save(string? userId, InboxRead current, Func<IReadOnlyList<InboxItems>, IEnumerable<InboxItems>> change)
    {
        lock (s_writing)
        {
            if (s_readAt.TryGetValue(current, out var at) && (long)at != WritesTo(InboxPath(userId)))
            {
                // Another write finished since this read: the change is made from the file as it is now.
                current = Load(userId);
            }
            if (!current.IsComplete)
            {
                return new InboxWrite(InboxWriteStatus.Unreadable, Read: current, Error: current.Error);
            }
            var items = change(current.Items).ToList();
            var path = InboxPath(userId);
            var replace = AtomicFile.Replace(_files, path, s => InboxDocument.Write(s, items), () => NextBackup(userId, BackupRetry.InboxWrite));
            Wrote(path);
            if (replace.Status == FileReplaceStatus.Replaced && Stamp(path) is { } stamp)
            {
                // What was written is what the next read would find: the list shown after a save reads nothing.
                var written = new InboxRead(InboxReadStatus.Read, items, 0);
                var writes = WritesTo(path);
                s_readAt.AddOrUpdate(written, writes);
                var known = s_lastReads.GetOrCreateValue(_files);
                lock (known)
                {
                    known[path] = (stamp, writes, written);
                }
            }
            return Outcome(replace, current);
        }
    }

    /// <summary>
    /// Puts the complete inbox document <paramref name="source"/> in place of the inbox of
    /// <paramref name="userId"/> (the replacing import), moving the current one to a backup
    /// with the restore's single retry. The source file is moved, not copied; the current one is
    /// copied to its backup first, so the inbox name is never missing.
    /// </summary>
    public InboxWrite PutInPlace(string? userId, string source)
    {
        lock (s_writing)
        {
            var moved = AtomicFile.MoveIn(_files, source, InboxPath(userId), () => NextBackup(userId, BackupRetry.Restore));
            Wrote(InboxPath(userId));
            return Outcome(moved, null);
        }
    }

    /// <summary>The share file written by <see cref="WriteShareFile"/>.</summary>
    public string ShareFilePath => Path.Combine(DataDirectory, "Share", ShareFileText.FileName);

    /// <summary>Writes the share file for <paramref name="item"/> whole (created or replaced) at <see cref="ShareFilePath"/>.</summary>
    public InboxWrite WriteShareFile(InboxItems item)
    {
        var replace = AtomicFile.Replace(_files, ShareFilePath, s => InboxDocument.Write(s, [item]), backupPath: null);
        return Outcome(replace, null);
    }

    /// <summary>
    /// The backups of <paramref name="userId"/> (file names only, the ones beginning with the
    /// user's prefix), newest first: by the time in the name, then by the file's last write.
    /// </summary>
    public IReadOnlyList<string> ListBackups(string? userId)
    {
        var prefix = BackupName.Prefix(userId);
        try
        {
            if (!_files.DirectoryExists(BackupFolder))
            {
                _files.CreateDirectory(BackupFolder);
            }
            return _files.ListFiles(BackupFolder, "*" + BackupName.Extension)
                .Select(p => (Path: p, Name: Path.GetFileName(p)))
                .Where(f => f.Name.StartsWith(prefix, StringComparison.Ordinal) && f.Name.EndsWith(BackupName.Extension, StringComparison.OrdinalIgnoreCase))
                .Select(f => (f.Name, Time: BackupName.TimeOf(userId, f.Name), Written: _files.LastWriteTimeUtc(f.Path)))
                .OrderByDescending(f => f.Time.HasValue)
                .ThenByDescending(f => f.Time)
                .ThenByDescending(f => f.Written)
                .ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Select(f => f.Name)
                .ToList();
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return [];
        }
    }

    /// <summary>
    /// Restores the backups named in <paramref name="names"/> in turn: each one still there
    /// becomes the inbox, and the inbox it replaces becomes a backup (so the last one named
    /// ends up as the inbox and the number of backups stays the same). A name that is gone is
    /// skipped; the first failure stops the rest.
    /// </summary>
    public RestoreResult Restore(string? userId, IEnumerable<string> names)
    {
        var restored = 0;
        foreach (var name in names)
        {
            // Only this user's backups, by plain name: nothing that points elsewhere.
            if (string.IsNullOrEmpty(name) || Path.GetFileName(name) != name || !name.StartsWith(BackupName.Prefix(userId), StringComparison.Ordinal))
            {
                continue;
            }
            var chosen = Path.Combine(BackupFolder, name);
            if (!_files.FileExists(chosen))
            {
                continue;
            }
            var moved = PutInPlace(userId, chosen);
            if (!moved.Saved)
            {
                return new RestoreResult(restored, moved.Status, moved.Error);
            }
            restored++;
        }
        return new RestoreResult(restored, InboxWriteStatus.Saved);
    }

    private string? NextBackup(string? userId, BackupRetry retry)
    {
        if (!_files.DirectoryExists(BackupFolder))
        {
            _files.CreateDirectory(BackupFolder);
        }
        return BackupName.Choose(_files, BackupFolder, userId, _localNow(), _random, retry);
    }

    private static InboxWrite Outcome(FileReplace replace, InboxRead? read) => replace.Status switch
    {
        FileReplaceStatus.Replaced => new InboxWrite(InboxWriteStatus.Saved, replace.BackupPath, read),
        FileReplaceStatus.NoBackupName => new InboxWrite(InboxWriteStatus.NoBackupName, Read: read),
        _ => new InboxWrite(
            replace.Error is { } e && FileErrors.IsOutOfSpace(e) ? InboxWriteStatus.OutOfSpace : InboxWriteStatus.Failed,
            replace.BackupPath,
            read,
            replace.Error?.Message),
    };
}
