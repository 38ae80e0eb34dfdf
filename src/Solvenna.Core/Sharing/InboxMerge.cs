using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Sharing;

/// <summary>
/// Brings items and recordings from another device into the inbox: a received share, or an
/// exported inbox merged into this one or put in its place. The received document and the
/// recordings are read where the extraction staged them. Everything is checked before anything
/// is written: the document must be read whole and every item must pass <see cref="MergedItem"/>,
/// and the user's own inbox must be readable whole. Then the recordings move in (never over a
/// file of the user's, <see cref="RecordingPlacement"/>) and the inbox is written gap-free with
/// its backup. Any failure leaves the inbox and the recordings as they were.
/// </summary>
public sealed class InboxMerge
{
    private readonly InboxStore _store;
    private readonly IFileSystem _files;

    public InboxMerge(InboxStore store, IFileSystem files)
    {
        _store = store;
        _files = files;
    }

    /// <summary>The merge of the running app.</summary>
    public static InboxMerge Of(PlatformServices platform) => new(InboxStore.Of(platform), platform.Files);

    public string RecordingsFolder => Path.Combine(_store.DataDirectory, RecordingNames.Folder);

    /// <summary>
    /// Merges the inbox document <paramref name="document"/> (unset: none came, only recordings)
    /// and <paramref name="recordings"/> into the inbox of <paramref name="userId"/>. With
    /// <see cref="MergeMode.Merge"/> the received items go first and the user's follow,
    /// everything else compared or removed; with <see cref="MergeMode.Replace"/> they become the
    /// inbox. Either way the previous inbox becomes a dated backup.
    /// </summary>
    public MergeResult Merge(string? userId, string? document, IReadOnlyList<StagedFile> recordings, MergeMode mode, MergeSource source)
    {
        List<InboxItems>? received = null;
        if (document is not null)
        {
            var read = _store.ReadFile(document);
            if (read.Status == InboxReadStatus.Missing || !read.IsComplete)
            {
                return new MergeResult(MergeStatus.Unreadable, Detail: read.Error);
            }
            if (source == MergeSource.Share && read.Items.Count == 0)
            {
                return new MergeResult(MergeStatus.Unreadable, Detail: "it holds no program");
            }
            received = new List<InboxItems>(read.Items.Count);
            foreach (var item in read.Items)
            {
                if (MergedItem.Check(item, out var accepted) is { } problem)
                {
                    return new MergeResult(MergeStatus.NotAllowed, Detail: problem);
                }
                received.Add(accepted);
            }
        }

        InboxRead? current = null;
        if (received is not null && mode == MergeMode.Merge)
        {
            current = _store.Load(userId);
            if (!current.IsComplete)
            {
                return new MergeResult(MergeStatus.InboxUnreadable, Detail: current.Error);
            }
        }

        RecordingPlacement placement;
        try
        {
            if (!_files.DirectoryExists(RecordingsFolder))
            {
                _files.CreateDirectory(RecordingsFolder);
            }
            placement = RecordingPlacement.Plan(_files, RecordingsFolder, recordings.Where(r => IsRecording(r.Name)));
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return new MergeResult(MergeStatus.RecordingsNotStored, Detail: e.Message);
        }
        received = received?.Select(i => placement.Apply(i, onlyReceived: source == MergeSource.Share)).ToList();

        if (placement.Move(_files) is { } moveError)
        {
            return new MergeResult(MergeStatus.RecordingsNotStored, Detail: moveError.Message);
        }
        if (received is null)
        {
            return new MergeResult(MergeStatus.Done);
        }

        var write = mode == MergeMode.Merge
            ? _store.Save(userId, current!, items => received.Concat(items))
            : PutInPlace(userId, document!, received);
        if (!write.Saved)
        {
            placement.Undo(_files);
            return new MergeResult(MergeStatus.NotSaved, Detail: write.Error, Write: write.Status);
        }
        return new MergeResult(MergeStatus.Done, received.Count, write.BackupPath);
    }

    // The replacing import: the received items, as checked and pointed at their recordings, are
    // written beside the received document and that file takes the inbox's place.
    private InboxWrite PutInPlace(string? userId, string document, IReadOnlyList<InboxItems> items)
    {
        var ready = AtomicFile.TempNameFor(document);
        var written = AtomicFile.Replace(_files, ready, s => InboxDocument.Write(s, items), backupPath: null);
        if (!written.Replaced)
        {
            return new InboxWrite(InboxWriteStatus.Failed, Error: written.Error?.Message);
        }
        var put = _store.PutInPlace(userId, ready);
        if (!put.Saved)
        {
            // Should it stay, it lies in the staging folder, which goes as a whole.
            _files.DeleteIfPresent(ready);
        }
        return put;
    }

    private static bool IsRecording(string name) => name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
}
