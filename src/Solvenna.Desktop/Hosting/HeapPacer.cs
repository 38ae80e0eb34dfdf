namespace Solvenna.Desktop.Hosting;

/// <summary>
/// Collects the managed heap's youngest generation at a quiet moment once a few megabytes have
/// been allocated since the last collection. While the app runs on its own (a program playing,
/// the screen at rest) it allocates a little every frame, and left alone the collector lets
/// that fill a first generation sized for a busy server, tens of megabytes, for many minutes
/// before it collects: every page that reaches stays resident. Collected here, the young objects
/// keep to the same few megabytes of pages. A collection the runtime made on its own starts the
/// count again.
/// </summary>
internal sealed class HeapPacer
{
    /// <summary>What is allocated between two collections at most before one is made here.</summary>
    public const long DefaultBudget = 4L * 1024 * 1024;

    private readonly long _budget;
    private readonly Func<long> _allocated;
    private readonly Func<int> _collections;
    private readonly Action _collect;
    private long _since;
    private int _seen;

    public HeapPacer(long budget = DefaultBudget, Func<long>? allocated = null, Func<int>? collections = null, Action? collect = null)
    {
        _budget = budget;
        _allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(precise: false));
        _collections = collections ?? (() => GC.CollectionCount(0));
        _collect = collect ?? (() => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false));
        _since = _allocated();
        _seen = _collections();
    }

    /// <summary>How many collections this pacer has made.</summary>
    public int Made { get; private set; }

    /// <summary>Called where a pause of a fraction of a millisecond goes unseen (after a frame); true when it collected.</summary>
    public bool Step()
    {
        var allocated = _allocated();
        var collections = _collections();
        if (collections != _seen)
        {
            _seen = collections;
            _since = allocated;
            return false;
        }
        if (allocated - _since < _budget)
        {
            return false;
        }
        _collect();
        Made++;
        _seen = _collections();
        _since = _allocated();
        return true;
    }
}
