using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// Collects the managed heap's youngest generation at a quiet moment once a few megabytes have
/// been allocated since the last collection. While the app runs on its own (a program playing,
/// the screen at rest) it allocates a little every frame, and left alone the collector lets
/// that fill a first generation sized for a busy server, tens of megabytes, for many minutes
/// before it collects: every page that reaches stays resident. Collected here, the young objects
/// keep to the same few megabytes of pages. A collection the runtime made on its own starts the
/// count again. At the same moments the C library's allocator gives back the free pages it holds
/// (the window's and the sound's native code allocate and free as they go, and left alone the
/// allocator keeps what was freed: tens of megabytes over half an hour of playing).
/// </summary>
internal sealed partial class HeapPacer
{
    /// <summary>What is allocated between two collections at most before one is made here.</summary>
    public const long DefaultBudget = 4L * 1024 * 1024;

    private readonly long _budget;
    private readonly Func<long> _allocated;
    private readonly Func<int> _collections;
    private readonly Action _collect;
    private readonly Func<bool> _trim;
    private long _since;
    private int _seen;

    public HeapPacer(long budget = DefaultBudget, Func<long>? allocated = null, Func<int>? collections = null, Action? collect = null, Func<bool>? trim = null)
    {
        _budget = budget;
        _allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(precise: false));
        _collections = collections ?? (() => GC.CollectionCount(0));
        _collect = collect ?? (() => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false));
        _trim = trim ?? (collect is null ? TrimNativeHeap : () => false);
        _since = _allocated();
        _seen = _collections();
    }

    /// <summary>How many collections this pacer has made.</summary>
    public int Made { get; private set; }

    /// <summary>The longest of them, with the C library's trim, in milliseconds.</summary>
    public double LongestMs { get; private set; }

    /// <summary>The last collection's own time and the C library's trim after it, in milliseconds.</summary>
    public (double CollectMs, double TrimMs) Last { get; private set; }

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
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _collect();
        var collected = System.Diagnostics.Stopwatch.GetTimestamp();
        _trim();
        Last = (Ms(collected - started), System.Diagnostics.Stopwatch.GetElapsedTime(collected).TotalMilliseconds);
        LongestMs = Math.Max(LongestMs, Last.CollectMs + Last.TrimMs);
        Made++;
        _seen = _collections();
        _since = _allocated();
        return true;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private static bool s_noTrim = !OperatingSystem.IsLinux();

    /// <summary>Gives the free pages the C library's allocator holds back to the system (glibc; elsewhere nothing).</summary>
    internal static bool TrimNativeHeap()
    {
        if (s_noTrim)
        {
            return false;
        }
        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl): it has no such call.
            s_noTrim = true;
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
