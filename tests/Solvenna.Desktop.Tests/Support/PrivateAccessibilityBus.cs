using System.Diagnostics;
using System.Text.Json;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// The desktop's accessibility set-up of the test's own: a private session bus, the accessibility
/// bus launcher on it (which starts the accessibility bus and, on demand, the screen readers'
/// registry), and a client that sees the app as a screen reader does, through the desktop's own
/// accessibility library (<c>atspi_client.py</c>, Python's pyatspi). Nothing of the machine's
/// desktop is involved: the launcher gets its own runtime folder and no display.
/// </summary>
public sealed class PrivateAccessibilityBus : IDisposable
{
    private readonly PrivateSessionBus _session = new();
    private readonly TempDirectory _runtime = new();
    private readonly Process _launcher;

    public PrivateAccessibilityBus()
    {
        var start = new ProcessStartInfo("/usr/libexec/at-spi-bus-launcher") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--launch-immediately");
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = _session.Address;
        start.Environment["XDG_RUNTIME_DIR"] = _runtime.Path;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("AT_SPI_BUS_ADDRESS");
        _launcher = Process.Start(start) ?? throw new InvalidOperationException("at-spi-bus-launcher did not start (is at-spi2-core installed?)");
        _launcher.BeginOutputReadLine();
        _launcher.BeginErrorReadLine();
        var end = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            try
            {
                var reply = _session.Send("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus.GetAddress");
                Address = reply[(reply.IndexOf('"', StringComparison.Ordinal) + 1)..reply.LastIndexOf('"')];
                break;
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < end && !_launcher.HasExited)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>The session bus, where the launcher answers where the accessibility bus is.</summary>
    public string SessionAddress => _session.Address;

    /// <summary>The accessibility bus.</summary>
    public string Address { get; }

    /// <summary>Runs <c>dbus-send --print-reply</c> on the accessibility bus; its output, or an exception with its error.</summary>
    public string SendOnAccessibilityBus(string destination, string path, string member, params string[] args)
    {
        var start = new ProcessStartInfo("dbus-send") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--bus=" + Address, "--print-reply", "--reply-timeout=5000", "--dest=" + destination, path, member }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000))
        {
            p.Kill();
            throw new InvalidOperationException("dbus-send did not end");
        }
        return p.ExitCode == 0 ? output.Result : throw new InvalidOperationException($"dbus-send {member} failed: {error.Result}");
    }

    /// <summary>The app's tree as the client reads it.</summary>
    public Client Tree() => new(this, "tree");

    /// <summary>A client that does the first action (a press, a switch) of the control called <paramref name="name"/>.</summary>
    public Client Do(string name) => new(this, "do", name);

    /// <summary>A client that sets the value of the control called <paramref name="name"/>.</summary>
    public Client Set(string name, double value) => new(this, "set", name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A client that prints the events it hears for <paramref name="seconds"/>.</summary>
    public Client Listen(double seconds) => new(this, "listen", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose()
    {
        try
        {
            if (!_launcher.HasExited)
            {
                // Asked to end, the launcher takes its accessibility bus down with it (killed, it
                // would leave the bus behind); the registry leaves with the bus.
                using (var term = Process.Start("kill", ["-TERM", _launcher.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                {
                    term.WaitForExit(5000);
                }
                if (!_launcher.WaitForExit(5000))
                {
                    _launcher.Kill();
                    _launcher.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
        _launcher.Dispose();
        _session.Dispose();
        _runtime.Dispose();
    }

    /// <summary>One run of the client; its lines are collected as they come.</summary>
    public sealed class Client : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly System.Text.StringBuilder _errors = new();

        public Client(PrivateAccessibilityBus bus, params string[] args)
        {
            var start = new ProcessStartInfo("/usr/bin/python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Support", "atspi_client.py"));
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.SessionAddress;
            start.Environment["AT_SPI_BUS_ADDRESS"] = bus.Address;
            start.Environment.Remove("DISPLAY");
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (_lines)
                    {
                        _lines.Add(e.Data);
                    }
                }
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_errors)
                {
                    _errors.AppendLine(e.Data);
                }
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public bool Exited => _process.HasExited;

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToArray();
                }
            }
        }

        public string Errors
        {
            get
            {
                lock (_errors)
                {
                    return _errors.ToString();
                }
            }
        }

        /// <summary>The JSON lines printed so far.</summary>
        public IReadOnlyList<JsonElement> Events => Lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();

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
