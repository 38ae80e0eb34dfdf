using System.Diagnostics;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// A session bus of the test's own (<c>dbus-daemon --session</c>), so nothing of the machine's
/// desktop sees the player and no other test's player is seen; the clients are <c>dbus-send</c>,
/// <c>dbus-monitor</c> and <c>playerctl</c> pointed at its address.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;

    public PrivateSessionBus()
    {
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--session", "--print-address", "--nofork" })
        {
            start.ArgumentList.Add(a);
        }
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start (is the dbus-daemon package installed?)");
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        }
        Address = line.Result.Trim();
    }

    public string Address { get; }

    /// <summary>Runs <c>dbus-send --print-reply</c> on this bus; its output, or an exception with its error.</summary>
    public string Send(string destination, string path, string member, params string[] args)
    {
        var all = new List<string> { "--bus=" + Address, "--print-reply", "--reply-timeout=5000", "--dest=" + destination, path, member };
        all.AddRange(args);
        var (code, output, error) = Run("dbus-send", all);
        if (code != 0)
        {
            throw new InvalidOperationException($"dbus-send {member} failed: {error}");
        }
        return output;
    }

    /// <summary>Runs <c>playerctl</c> (the desktop's media controller) on this bus; its output, trimmed, or an exception with its error.</summary>
    public string Playerctl(params string[] args)
    {
        var (code, output, error) = Run("playerctl", args, ("DBUS_SESSION_BUS_ADDRESS", Address));
        if (code != 0)
        {
            throw new InvalidOperationException($"playerctl {string.Join(' ', args)} failed: {error}");
        }
        return output.Trim();
    }

    /// <summary>Starts <c>dbus-monitor</c> on this bus for <paramref name="rule"/>; its output is collected until it is disposed.</summary>
    public Monitor Watch(string rule) => new(Address, rule);

    /// <summary>
    /// Starts <c>dbus-monitor</c> for <paramref name="rule"/> and returns once it is listening: a
    /// probe signal, which the monitor watches too, is sent until the monitor prints it, so no signal
    /// of the test goes out before the monitor is in place.
    /// </summary>
    public Monitor WatchListening(string rule)
    {
        const string probe = "org.solvenna.TestProbe";
        var monitor = new Monitor(Address, rule, "type='signal',interface='" + probe + "'");
        var end = Environment.TickCount64 + 30_000;
        while (!monitor.Seen.Contains(probe, StringComparison.Ordinal))
        {
            if (Environment.TickCount64 > end)
            {
                monitor.Dispose();
                throw new InvalidOperationException("dbus-monitor did not start listening");
            }
            Run("dbus-send", ["--bus=" + Address, "--type=signal", "/org/solvenna/TestProbe", probe + ".Ready"]);
            Thread.Sleep(100);
        }
        return monitor;
    }

    private static (int Code, string Output, string Error) Run(string command, IEnumerable<string> args, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000))
        {
            p.Kill();
            return (-1, string.Empty, command + " did not end");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
    }

    public sealed class Monitor : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _seen = new();

        public Monitor(string address, params string[] rules)
        {
            var start = new ProcessStartInfo("dbus-monitor") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--address");
            start.ArgumentList.Add(address);
            foreach (var rule in rules)
            {
                start.ArgumentList.Add(rule);
            }
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                lock (_seen)
                {
                    _seen.AppendLine(e.Data);
                }
            };
            _process.BeginOutputReadLine();
        }

        public string Seen
        {
            get
            {
                lock (_seen)
                {
                    return _seen.ToString();
                }
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill();
                    _process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
