using System.Diagnostics;

namespace Solvenna.Server.Tests;

/// <summary>HAProxy with the repository's configuration in front of two instances, on a free loopback port.</summary>
public sealed class Balancer : IDisposable
{
    private readonly Process _process;

    private Balancer(Process process, Uri address, Uri stats)
    {
        _process = process;
        Address = address;
        Stats = stats;
    }

    public Uri Address { get; }

    /// <summary>The statistics page on loopback.</summary>
    public Uri Stats { get; }

    /// <summary>The request log lines the balancer wrote so far.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> LogLines { get; } = new();

    public static string Program =>
        new[] { "/usr/sbin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException(
            "HAProxy is not installed, and the tests with two instances need it: run ./build.sh test (it installs the haproxy package) " +
            "or apt-get install haproxy.");

    public static async Task<Balancer> Start(Uri first, Uri second, int port)
    {
        var program = Program;
        {
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in new[] { "-db", "-f", RepositoryFiles.PathOf("deploy/haproxy.cfg") })
            {
                start.ArgumentList.Add(argument);
            }
            start.Environment["SOLVENNA_LISTEN"] = $"127.0.0.1:{port}";
            start.Environment["SOLVENNA_INSTANCE_1"] = first.Authority;
            start.Environment["SOLVENNA_INSTANCE_2"] = second.Authority;
            var statsPort = PostgresCluster.FreePort();
            start.Environment["SOLVENNA_STATS"] = $"127.0.0.1:{statsPort}";
            var process = Process.Start(start) ?? throw new InvalidOperationException("HAProxy did not start.");
            var balancer = new Balancer(process, new Uri($"http://127.0.0.1:{port}/"), new Uri($"http://127.0.0.1:{statsPort}/stats"));
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data is { } text)
                {
                    balancer.LogLines.Enqueue(text);
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // A balancer that could not take its port has ended; whatever answers there is not ours.
            if (await balancer.Ready() && !process.HasExited)
            {
                return balancer;
            }
            balancer.Dispose();
            throw new InvalidOperationException($"HAProxy did not answer on port {port}.");
        }
    }

    /// <summary>The state the statistics page gives an instance ("UP", "DOWN", "UP 1/2", …).</summary>
    public Task<string> StateOf(string server) => StatisticOf(server, "status");

    /// <summary>One column of an instance's line in the statistics page's CSV ("status", "check_status", …).</summary>
    public async Task<string> StatisticOf(string server, string column)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var csv = await http.GetStringAsync(Stats + ";csv");
        var lines = csv.Split('\n');
        var index = Array.IndexOf(lines[0].TrimStart('#', ' ').Split(','), column);
        return lines.Skip(1).Select(l => l.Split(',')).First(f => f.Length > index && f[0] == "instances" && f[1] == server)[index];
    }

    // Readiness only: a bounded number of tries until the balancer passes a health check through.
    private async Task<bool> Ready()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(5) };
        // Refused connections fail quickly, so 200 tries with 25 ms between them wait about five
        // seconds. The loop ends early once the process has exited.
        for (var i = 0; i < 200 && !_process.HasExited; i++)
        {
            try
            {
                using var response = await http.GetAsync(SolvennaServer.HealthPath);
                if (response.IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(25);
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            _process.Kill();
            // Kill only requests the end; waiting for it means the process is gone when Dispose
            // returns.
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
