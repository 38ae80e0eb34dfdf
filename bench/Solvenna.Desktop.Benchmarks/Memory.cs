/*
 * Reports on the memory of the process it runs in, in two independent ways. One builds a single
 * line of text from the runtime's own counters, the C library's allocator statistics and a walk
 * through the kernel's list of mappings. The other listens to the runtime's allocation events and
 * keeps a count by type, from which the most frequent can be listed at any time.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// Where this process's resident memory is: the managed heap (live and committed), the C
/// library's allocator (in use, held from the system), and the resident mappings by kind.
/// </summary>
public static partial class Memory
{
    public static string Describe()
    {
        var gc = GC.GetGCMemoryInfo();
        var malloc = MallInfo();
        var (heap, anonymous, files) = Mappings();
        // Blocks the allocator maps directly are counted in hblkhd and not in arena or uordblks,
        // so hblkhd is added to both the used and the held figure.
        return string.Create(CultureInfo.InvariantCulture,
            $"managed live {GC.GetTotalMemory(false) / Mb:F1} MB (committed {gc.TotalCommittedBytes / Mb:F1} MB, allocated so far {GC.GetTotalAllocatedBytes() / Mb:F1} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}); malloc in use {(malloc.uordblks + malloc.hblkhd) / Mb:F1} MB of {(malloc.arena + malloc.hblkhd) / Mb:F1} MB; resident [heap] {heap / Mb:F1} MB, other anonymous {anonymous / Mb:F1} MB, files {files / Mb:F1} MB");
    }

    private const double Mb = 1048576.0;

    // Resident kilobytes of the brk heap, the other anonymous mappings and the file mappings, from /proc/self/smaps.
    private static (double Heap, double Anonymous, double Files) Mappings()
    {
        double heap = 0, anonymous = 0, files = 0;
        var kind = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping's header starts with its hexadecimal address range. The dash is needed
            // too, because a field line such as "Anonymous:" also starts with a hexadecimal digit.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                // The limit of six keeps a path with spaces whole in the last part.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var name = parts.Length > 5 ? parts[5].Trim() : string.Empty;
                // The heap is tested first, since the bracket rule for names such as [stack] would
                // also take it. The kind then holds for the field lines up to the next header.
                kind = name == "[heap]" ? 0 : name.Length == 0 || name.StartsWith('[') ? 1 : 2;
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                // The kernel gives kB and the sums are in bytes: 2048 kB adds 2097152, which
                // Describe prints as 2.0 MB.
                var bytes = double.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                switch (kind)
                {
                    case 0: heap += bytes; break;
                    case 1: anonymous += bytes; break;
                    default: files += bytes; break;
                }
            }
        }
        return (heap, anonymous, files);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        /// <summary>
        /// The order and width of these fields must match the C struct, because the native call
        /// fills them by position.
        /// </summary>
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 NativeMallInfo();

    private static (double arena, double hblkhd, double uordblks) MallInfo()
    {
        var m = NativeMallInfo();
        return (m.arena, m.hblkhd, m.uordblks);
    }
}

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated), counted by the type
/// allocated: what the managed heap fills with while a program plays.
/// </summary>
public sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the dictionary exists even if that
    /// constructor already reports event sources.
    /// </summary>
    private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs eventData)
    {
        if (eventData.EventName is not null && eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && eventData.PayloadNames is { } names)
        {
            var type = eventData.Payload![names.IndexOf("TypeName")] as string ?? "?";
            // Events can arrive on whichever thread allocates while another thread asks for the
            // top types, so both sides take this lock.
            lock (_types)
            {
                _types[type] = _types.GetValueOrDefault(type) + 1;
            }
        }
    }

    public string Top(int count)
    {
        lock (_types)
        {
            return string.Join(", ", _types.OrderByDescending(t => t.Value).Take(count).Select(t => t.Key + " " + t.Value.ToString(CultureInfo.InvariantCulture)));
        }
    }
}
