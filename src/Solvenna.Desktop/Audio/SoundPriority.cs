using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// The threads that carry the sound ahead of the rest when the machine is busy. The device's
/// mixing thread hands the sound server one block every 60 ms or so and the server holds little
/// more than that, so when every core is taken and that thread waits its turn for longer, the
/// server runs dry and the whole mix skips. A thread on Linux takes its creator's scheduling
/// priority: the device (and the sound's own thread) are made while the opening thread runs at
/// <see cref="Nice"/>, and the opening thread goes back to its own priority after. Where the
/// process may not raise a priority (an ordinary user without a nice allowance) nothing changes.
/// </summary>
internal static partial class SoundPriority
{
    /// <summary>The nice value the sound's threads run at (the sound server's own, where it may).</summary>
    public const int Nice = -11;

    private const int PrioProcess = 0;

    /// <summary>Raises the calling thread's priority until the returned scope ends; the threads it starts meanwhile keep it.</summary>
    public static Scope Raise()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Scope(false, 0);
        }
        try
        {
            var tid = gettid();
            Marshal.SetLastPInvokeError(0);
            var own = getpriority(PrioProcess, (uint)tid);
            if (own == -1 && Marshal.GetLastPInvokeError() != 0)
            {
                return new Scope(false, 0);
            }
            return own > Nice && setpriority(PrioProcess, (uint)tid, Nice) == 0 ? new Scope(true, own) : new Scope(false, own);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return new Scope(false, 0);
        }
    }

    /// <summary>The nice value of one thread of this process, read from /proc (null when it is gone or not Linux).</summary>
    public static int? NiceOf(int tid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is the first field, nice the seventeenth.
            return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The calling thread's id as the system knows it.</summary>
    public static int CurrentThread() => gettid();

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getpriority(int which, uint who);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, uint who, int prio);

    /// <summary>Puts the opening thread back at its own priority (lowering one's own priority is always allowed).</summary>
    public sealed class Scope(bool raised, int own) : IDisposable
    {
        /// <summary>Whether the threads started inside the scope run at <see cref="Nice"/>.</summary>
        public bool Raised => raised;

        public void Dispose()
        {
            if (raised)
            {
                _ = setpriority(PrioProcess, (uint)gettid(), own);
            }
        }
    }
}
