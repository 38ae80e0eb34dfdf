using System.Globalization;
using System.Text;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Sharing;

/// <summary>
/// Where received recordings go in the recordings folder. A received recording never takes the
/// place of a file already there: a name that is free is used as it is, a file of that name
/// with the same bytes is the same recording (nothing is moved), and a file with other bytes
/// keeps its name while the received one gets a fresh one ("name_2.wav"), to which the received
/// items are pointed. The moves are made together and undone together.
/// </summary>
public sealed class RecordingPlacement
{
    private const int BufferSize = 81920;

    private readonly List<(string From, string To)> _moves = new();
    private readonly Dictionary<string, string> _renamed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _received = new(StringComparer.Ordinal);
    private readonly List<string> _moved = new();

    private RecordingPlacement()
    {
    }

    /// <summary>The received names that were given a fresh name, and that name.</summary>
    public IReadOnlyDictionary<string, string> Renamed => _renamed;

    /// <summary>The recordings that will be moved in (staged path, final path).</summary>
    public IReadOnlyList<(string From, string To)> Moves => _moves;

    /// <summary>
    /// Plans the placement of <paramref name="recordings"/> in <paramref name="folder"/>. Expected
    /// I/O errors go to the caller; nothing is changed by planning.
    /// </summary>
    public static RecordingPlacement Plan(IFileSystem files, string folder, IEnumerable<StagedFile> recordings)
    {
        var plan = new RecordingPlacement();
        var staged = recordings.ToList();
        // Names that are spoken for: everything received (so a fresh name never takes one a later
        // recording arrives with) and every final name planned so far.
        var taken = new HashSet<string>(staged.Select(r => r.Name), StringComparer.OrdinalIgnoreCase);
        foreach (var recording in staged)
        {
            plan._received.Add(recording.Name);
            var target = StoredName.Join(folder, recording.Name)
                ?? throw new InvalidDataException($"{OutsideName.Quote(recording.Name)} is not a plain file name.");
            if (!files.FileExists(target))
            {
                plan._moves.Add((recording.Path, target));
                continue;
            }
            if (SameContent(files, recording.Path, target))
            {
                continue;
            }
            var fresh = FreshName(files, folder, recording.Name, taken);
            taken.Add(fresh);
            plan._renamed[recording.Name] = fresh;
            plan._moves.Add((recording.Path, Path.Join(folder, fresh)));
        }
        return plan;
    }

    /// <summary>
    /// <paramref name="item"/> with its recordings pointed at their final names. With
    /// <paramref name="onlyReceived"/>, a recording the item names but that did not arrive is
    /// left out, so a share never plays one of the user's own recordings in its place.
    /// </summary>
    public InboxItems Apply(InboxItems item, bool onlyReceived)
    {
        var values = item.ToSchemaOrder();
        var changed = false;
        for (var slot = 0; slot < RecordingNames.Slots; slot++)
        {
            var i = InboxSchema.FirstAffirmation + slot;
            var name = values[i];
            if (name.Length == 0)
            {
                continue;
            }
            if (_renamed.TryGetValue(name, out var fresh))
            {
                values[i] = fresh;
                changed = true;
            }
            else if (onlyReceived && !_received.Contains(name))
            {
                values[i] = string.Empty;
                changed = true;
            }
        }
        return changed ? InboxItems.FromSchemaOrder(values) : item;
    }

    /// <summary>Makes the moves; on a failure the ones made are undone and the error is returned.</summary>
    public Exception? Move(IFileSystem files)
    {
        foreach (var (from, to) in _moves)
        {
            try
            {
                files.Move(from, to);
                _moved.Add(to);
            }
            catch (Exception e) when (FileErrors.IsExpected(e))
            {
                Undo(files);
                return e;
            }
        }
        return null;
    }

    /// <summary>Removes the recordings this placement moved in: each was a new file.</summary>
    public void Undo(IFileSystem files)
    {
        foreach (var path in _moved)
        {
            try
            {
                files.Delete(path);
            }
            catch (Exception e) when (FileErrors.IsExpected(e))
            {
                // A received recording left behind is a file no item names; the user's own are untouched.
            }
        }
        _moved.Clear();
    }

    /// <summary>
    /// The first of "stem_2.ext", "stem_3.ext" … that no file in <paramref name="folder"/> and no
    /// name in <paramref name="taken"/> has, within the length a file name may have.
    /// </summary>
    public static string FreshName(IFileSystem files, string folder, string name, IReadOnlySet<string> taken)
    {
        var extension = Path.GetExtension(name);
        var stem = name[..^extension.Length];
        for (var n = 2; n < 100_000; n++)
        {
            var suffix = "_" + n.ToString(CultureInfo.InvariantCulture) + extension;
            var candidate = StoredName.Fit(stem, StoredName.MaxBytes - Encoding.UTF8.GetByteCount(suffix)) + suffix;
            if (!taken.Contains(candidate) && !files.FileExists(Path.Join(folder, candidate)))
            {
                return candidate;
            }
        }
        throw new IOException("No free name was found for a received recording.");
    }

    private static bool SameContent(IFileSystem files, string a, string b)
    {
        if (files.FileLength(a) != files.FileLength(b))
        {
            return false;
        }
        using var x = files.OpenRead(a);
        using var y = files.OpenRead(b);
        var bx = new byte[BufferSize];
        var by = new byte[BufferSize];
        while (true)
        {
            // Each read fills its buffer unless the file ends first.
            var n = x.ReadAtLeast(bx, bx.Length, throwOnEndOfStream: false);
            var m = y.ReadAtLeast(by, by.Length, throwOnEndOfStream: false);
            if (n != m || !bx.AsSpan(0, n).SequenceEqual(by.AsSpan(0, m)))
            {
                return false;
            }
            if (n < bx.Length)
            {
                return true;
            }
        }
    }
}
