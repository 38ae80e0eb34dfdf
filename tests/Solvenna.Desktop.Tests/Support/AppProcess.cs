using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// The app as a separate process, started from the build beside the tests, with its output
/// collected. Disposing ends it (and only it) if it is still running.
/// </summary>
public sealed partial class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _out = new();
    private readonly ConcurrentQueue<string> _err = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(_out, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_err, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private static void Add(ConcurrentQueue<string> lines, string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }

    /// <summary>Starts <paramref name="file"/> (default: the app beside the tests) with <paramref name="args"/>; <paramref name="environment"/> entries set to null are removed.</summary>
    public static AppProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? file = null)
    {
        // Started through env so the app meets the quit signals at their defaults: a test run from a
        // background job (nohup, "&" in a script) would otherwise pass on an ignored SIGINT or SIGHUP,
        // which the app rightly leaves ignored. env executes the app in its own place (same pid).
        var start = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add("--default-signal=INT,TERM,HUP");
        start.ArgumentList.Add(file ?? "dotnet");
        if (file is null)
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Solvenna.dll"));
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        return new AppProcess(Process.Start(start)!);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Output => string.Join('\n', _out);

    public string Errors => string.Join('\n', _err);

    /// <summary>Waits until a line of standard output or error contains <paramref name="text"/>; false when the process ends or the time runs out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (_out.Any(l => l.Contains(text, StringComparison.Ordinal)) || _err.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                return true;
            }
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return _out.Any(l => l.Contains(text, StringComparison.Ordinal)) || _err.Any(l => l.Contains(text, StringComparison.Ordinal));
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }
        // Drains the redirected output.
        _process.WaitForExit();
        return true;
    }

    /// <summary>Sends a POSIX signal, as the desktop or <c>kill</c> would.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException("The signal could not be sent: " + Marshal.GetLastPInvokeError());
        }
    }

    public const int SigInt = 2;
    public const int SigTerm = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
