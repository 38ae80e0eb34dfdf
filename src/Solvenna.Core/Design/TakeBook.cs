using Solvenna.Core.Platform;

namespace Solvenna.Core.Design;

/// <summary>
/// What every instance of the designer shares about the takes: each slot's original and draft
/// files, a re-take waiting for the user's choice, the coach's settings, the running processing
/// and the state of the draft on disk. Made once by the wiring; slots are numbered from 1.
/// </summary>
public sealed class TakeBook
{
    private readonly float[]?[] _raw = new float[]?[RecordPlayControls.Slots + 1];
    private readonly DraftTake?[] _files = new DraftTake?[RecordPlayControls.Slots + 1];

    /// <summary>The instance on "DesignScript", whose root never hides: processing and the draft run there.</summary>
    public RecordPlayControls? Main { get; set; }

    public TakeSettings Settings { get; set; } = new();

    private readonly PendingTake?[] _pending = new PendingTake?[RecordPlayControls.Slots + 1];

    /// <summary>Slot <paramref name="slot"/>'s re-take, kept beside its previous take until "Keep new" or "Keep previous".</summary>
    public PendingTake? Pending(int slot) => _pending[slot];

    public void SetPending(int slot, PendingTake? pending) => _pending[slot] = pending;

    private readonly int[] _processing = new int[RecordPlayControls.Slots + 1];

    /// <summary>Takes being processed now, and how far the latest has come (0 to 1; written off the UI thread).</summary>
    public int Processing { get; private set; }

    /// <summary>True while a take of slot <paramref name="slot"/> is on its way: the slot counts as recorded.</summary>
    public bool IsProcessing(int slot) => _processing[slot] > 0;

    public void BeginProcessing(int slot)
    {
        _processing[slot]++;
        Processing++;
    }

    public void EndProcessing(int slot)
    {
        _processing[slot]--;
        Processing--;
    }

    private float _progress;

    public float Progress
    {
        get => Volatile.Read(ref _progress);
        set => Volatile.Write(ref _progress, value);
    }

    /// <summary>The draft folder whose "Continue your unsaved program?" was answered (or needs no question) in this run.</summary>
    public string? Answered { get; set; }

    /// <summary>The question is showing: until it is answered nothing is written over the draft it offers.</summary>
    public bool Asking { get; set; }

    /// <summary>
    /// An edit is on the design while another design's draft waits on disk: the edit writes no
    /// draft over it (one draft per account), and the draft is offered on the next new design.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>The draft's take files are being read back on a worker; nothing is written over the draft meanwhile.</summary>
    public bool Restoring { get; set; }

    /// <summary>The draft folder the takes belong to (the account that recorded them); unset before the first take.</summary>
    public string? Owner { get; set; }

    /// <summary>The draft file's text as last written, so an unchanged design is not written again.</summary>
    public string? Written { get; set; }

    /// <summary>Numbers the take files, so a new take never overwrites one the draft still names.</summary>
    public int Serial { get; set; }

    public float[]? Raw(int slot) => _raw[slot];

    public DraftTake? Files(int slot) => _files[slot];

    public void Set(int slot, float[]? raw, DraftTake? files)
    {
        _raw[slot] = raw;
        _files[slot] = files;
    }

    public bool HasTakes
    {
        get
        {
            for (var n = 1; n <= RecordPlayControls.Slots; n++)
            {
                if (_files[n] is not null)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Every slot's take files for the draft; a slot whose re-take waits for a choice keeps its previous take's files beside them.</summary>
    public DraftTake?[] AllFiles()
    {
        var all = new DraftTake?[RecordPlayControls.Slots];
        for (var n = 1; n <= RecordPlayControls.Slots; n++)
        {
            all[n - 1] = _files[n] is { } files && _pending[n]?.PreviousFiles is { } previous ? files with { Previous = previous } : _files[n];
        }
        return all;
    }

    /// <summary>Forgets every take (saved or discarded program).</summary>
    public void Clear()
    {
        Array.Clear(_raw);
        Array.Clear(_files);
        Array.Clear(_pending);
        Written = null;
        Owner = null;
        Restoring = false;
    }
}

/// <summary>A re-take of <paramref name="Slot"/> (now the slot's take) and the previous take it may give way to again.</summary>
public sealed record PendingTake(int Slot, IAudioClip Clip, IAudioClip Previous, float[]? PreviousRaw, DraftTake? PreviousFiles);
