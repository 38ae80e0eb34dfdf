using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// Watches the audio device's mixing thread from the inside: a processor on raylib's final mix
/// notes when each block is asked for, so the longest wait between two blocks (a stall of the
/// device's thread, which the sound server's buffer must ride out) and when the long ones came
/// can be set beside the recording. Nothing is allocated on the device's thread.
/// </summary>
internal static unsafe class DeviceProbe
{
    /// <summary>A wait between blocks longer than this (the device's period is 60 ms) is noted with its moment.</summary>
    public const double NotedMs = 90;

    private const int Kept = 64;
    private static readonly long[] s_at = new long[Kept];
    private static readonly long[] s_wait = new long[Kept];
    private static long s_origin;
    private static long s_last;
    private static long s_longest;
    private static long s_blocks;
    private static int s_noted;
    private static long s_stallEvery;
    private static int s_stallMs;
    private static long s_nextStall;
    private static int s_stalls;

    /// <summary>
    /// Makes the device's thread stall for <paramref name="ms"/> inside one block every
    /// <paramref name="everySeconds"/>: how long a stall the sound server's buffer rides out.
    /// </summary>
    public static void StallEvery(double everySeconds, int ms)
    {
        s_stallMs = ms;
        s_stallEvery = (long)(everySeconds * Stopwatch.Frequency);
        s_nextStall = Stopwatch.GetTimestamp() + s_stallEvery;
    }

    public static void Attach()
    {
        s_origin = Stopwatch.GetTimestamp();
        Raylib.AttachAudioMixedProcessor(&Block);
    }

    public static void Detach() => Raylib.DetachAudioMixedProcessor(&Block);

    /// <summary>Starts the counts again from now (the measured part begins).</summary>
    public static void Restart()
    {
        Volatile.Write(ref s_noted, 0);
        Volatile.Write(ref s_longest, 0);
        Volatile.Write(ref s_blocks, 0);
        Volatile.Write(ref s_origin, Stopwatch.GetTimestamp());
    }

    public static string Describe()
    {
        var f = (double)Stopwatch.Frequency;
        var noted = Math.Min(Volatile.Read(ref s_noted), Kept);
        var all = Volatile.Read(ref s_noted);
        var list = string.Join(", ", Enumerable.Range(0, noted).Select(i => FormattableString.Invariant($"{s_at[i] / f:F1} s: {s_wait[i] * 1000 / f:F1} ms")));
        var stalls = s_stallMs > 0 ? FormattableString.Invariant($"{Volatile.Read(ref s_stalls)} stalls of {s_stallMs} ms made, ") : string.Empty;
        return FormattableString.Invariant($"device's thread: {stalls}{Volatile.Read(ref s_blocks)} blocks, longest wait between two {Volatile.Read(ref s_longest) * 1000 / f:F1} ms, {all} waits over {NotedMs:F0} ms{(noted > 0 ? " (" + list + ")" : string.Empty)}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Block(void* buffer, uint frames)
    {
        var now = Stopwatch.GetTimestamp();
        var last = s_last;
        s_last = now;
        s_blocks++;
        if (last == 0 || last < s_origin)
        {
            return;
        }
        if (s_stallMs > 0 && now >= s_nextStall)
        {
            s_nextStall = now + s_stallEvery;
            s_stalls++;
            Thread.Sleep(s_stallMs);
        }
        var wait = now - last;
        if (wait > s_longest)
        {
            s_longest = wait;
        }
        if (wait > NotedMs * Stopwatch.Frequency / 1000)
        {
            var n = s_noted;
            if (n < Kept)
            {
                s_at[n] = now - s_origin;
                s_wait[n] = wait;
            }
            Volatile.Write(ref s_noted, n + 1);
        }
    }
}
