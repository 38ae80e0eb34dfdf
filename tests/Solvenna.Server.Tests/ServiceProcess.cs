using System.Diagnostics;

namespace Solvenna.Server.Tests;

/// <summary>The standalone service in a process of its own, configured the way an operator would, so a test can kill it.</summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _data;

    private ServiceProcess(Process process, Uri address, string data, List<string> output)
    {
        Output = output;
        _process = process;
        Address = address;
        _data = data;
    }

    public Uri Address { get; }

    /// <summary>The instance's data folder (with PostgreSQL nothing should appear in it).</summary>
    public string DataDirectory => _data;

    /// <summary>The process id, for reading its memory from /proc.</summary>
    public int ProcessId => _process.Id;

    /// <summary>Every line the process wrote to its standard output (its log), as written.</summary>
    public List<string> Output { get; }

    /// <summary>Starts the service; <paramref name="environment"/> adds settings (or overrides the ones made here).</summary>
    public static async Task<ServiceProcess> Start(string database, int passwordIterations, IReadOnlyDictionary<string, string>? environment = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
        var port = PostgresCluster.FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Solvenna.Server.dll"), "--urls", $"http://127.0.0.1:{port}" })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["Solvenna__AccessKey"] = TestService.Key;
        start.Environment["Solvenna__Server__Database"] = database;
        start.Environment["Solvenna__Server__DataDirectory"] = data;
        start.Environment["Solvenna__Server__PasswordIterations"] = passwordIterations.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Every request of a test comes from this machine's one address: the limits per address are set
        // out of the way here; the tests of the limits run their own.
        start.Environment["Solvenna__Server__SignInsPerAddressPerMinute"] = "100000";
        start.Environment["Solvenna__Server__AccountsPerAddressPerHour"] = "100000";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The service did not start.");
        var ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                lock (output)
                {
                    output.Add(line.Data);
                }
            }
            if (line.Data?.StartsWith("Solvenna service at", StringComparison.Ordinal) == true)
            {
                ready.TrySetResult(true);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Exited += (_, _) => ready.TrySetResult(false);
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var service = new ServiceProcess(process, new Uri($"http://127.0.0.1:{port}/"), data, output);
        if (!await ready.Task.WaitAsync(TimeSpan.FromMinutes(1)))
        {
            service.Dispose();
            throw new InvalidOperationException("The service process ended before it listened.");
        }
        return service;
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        // Lets Dispose follow an earlier Kill without trying to end the process twice.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        try
        {
            // Comes after the process has ended, so it no longer writes there. The folder is not
            // created by Start, so it may be missing if the child ended early.
            Directory.Delete(_data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
