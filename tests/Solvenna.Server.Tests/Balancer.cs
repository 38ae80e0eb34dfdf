/*
 * Runs a real HAProxy process in front of two service addresses for tests that need a balancer.
 * Start passes the listening port and both addresses as environment variables beside the
 * repository's configuration, then polls the health path through the proxy before handing the
 * object out. A start that never becomes ready is disposed and ends in an exception, so a caller
 * only receives a balancer that has answered. The caller owns the process and ends it with
 * Dispose.
 */
using System.Diagnostics;

namespace Solvenna.Server.Tests;

/// <summary>HAProxy with the repository's configuration in front of two instances, on a free loopback port.</summary>
public sealed class Balancer : IDisposable
{
    private readonly Process _process;

    private Balancer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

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
            var process = Process.Start(start) ?? throw new InvalidOperationException("HAProxy did not start.");
            // Both streams are redirected, so they must be read even though the text is dropped; a
            // full pipe would otherwise block HAProxy in the middle of a write.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var balancer = new Balancer(process, new Uri($"http://127.0.0.1:{port}/"));
            // A balancer that could not take its port has ended; whatever answers there is not ours.
            if (await balancer.Ready() && !process.HasExited)
            {
                return balancer;
            }
            balancer.Dispose();
            throw new InvalidOperationException($"HAProxy did not answer on port {port}.");
        }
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
