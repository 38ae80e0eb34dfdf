/*
 * Runs the demonstration script through start, status and stop, and judges it by its printed
 * lines, the statistics page, the instances' processes and the folder it works in. Demo launches
 * bash once per command with the same folder and ports, which is how the later commands find what
 * start left behind. Between start and stop the instances are paused with signals to see the
 * balancer's status change and recover. The finally block stops the demonstration again if a
 * failed assertion left it running.
 */
using System.Diagnostics;
using System.Net;

namespace Solvenna.Server.Tests;

/// <summary>tools/service-demo.sh as an operator trying the service runs it: chosen ports, status, stop.</summary>
public sealed class DemoScriptTests
{
    [Fact]
    public async Task TheDemonstrationRunsOnChosenPortsReportsEachPartAndStopsTheInstancesBeforeTheDatabase()
    {
        // Only the name is made here; a random part keeps parallel or repeated runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "solvenna-demo-test-" + Guid.NewGuid().ToString("N")[..12]);
        // The keys are the names of the environment variables that Demo sets, so an entry added
        // here reaches the script without further code.
        var ports = new Dictionary<string, int>
        {
            ["SOLVENNA_DEMO_PORT"] = PostgresCluster.FreePort(),
            ["SOLVENNA_DEMO_STATS_PORT"] = PostgresCluster.FreePort(),
            ["SOLVENNA_DEMO_PG_PORT"] = PostgresCluster.FreePort(),
            ["SOLVENNA_DEMO_INSTANCE1_PORT"] = PostgresCluster.FreePort(),
            ["SOLVENNA_DEMO_INSTANCE2_PORT"] = PostgresCluster.FreePort(),
        };
        try
        {
            var started = await Demo(folder, ports, "start");
            Assert.Contains($"PostgreSQL on 127.0.0.1:{ports["SOLVENNA_DEMO_PG_PORT"]}", started);
            Assert.Contains($"Instance 1 on 127.0.0.1:{ports["SOLVENNA_DEMO_INSTANCE1_PORT"]}", started);
            Assert.Contains($"Instance 2 on 127.0.0.1:{ports["SOLVENNA_DEMO_INSTANCE2_PORT"]}", started);
            Assert.Contains($"HAProxy on 127.0.0.1:{ports["SOLVENNA_DEMO_PORT"]}", started);
            Assert.Contains($"statistics http://127.0.0.1:{ports["SOLVENNA_DEMO_STATS_PORT"]}/stats", started);
            Assert.Contains("Warning: no mail server is set", started);
            using (var http = new HttpClient())
            {
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{ports["SOLVENNA_DEMO_STATS_PORT"]}/stats")).StatusCode);
            }

            var status = await Demo(folder, ports, "status");
            Assert.Contains($"PostgreSQL: running on 127.0.0.1:{ports["SOLVENNA_DEMO_PG_PORT"]}", status);
            Assert.Contains("instance 1: running", status);
            Assert.Contains("instance 2: running", status);
            Assert.Contains($"balancer: healthy on 127.0.0.1:{ports["SOLVENNA_DEMO_PORT"]}", status);

            // Both instances stop answering (paused, as a machine that hangs): the balancer is there, and says 503.
            var instances = new[] { 1, 2 }.Select(n => File.ReadAllText(Path.Combine(folder, $"instance{n}.pid")).Trim()).ToArray();
            // SIGSTOP freezes the processes without ending them. Their ids were read beforehand,
            // because stop removes the folder with the pid files.
            Signal("STOP", instances);
            try
            {
                await Poll.Until(async () => (await Demo(folder, ports, "status")).Contains("balancer: answering 503", StringComparison.Ordinal),
                    "the balancer answering 503");
            }
            finally
            {
                // Resumed even when the poll fails: a paused process does not act on SIGTERM until
                // it continues, so a later stop could not end it in an orderly way.
                Signal("CONT", instances);
            }
            // Polled, since the balancer takes a while to notice that the instances answer again.
            await Poll.Until(async () => (await Demo(folder, ports, "status")).Contains("balancer: healthy", StringComparison.Ordinal), "healthy again");

            var stopped = (await Demo(folder, ports, "stop")).Split('\n');
            var database = Array.FindIndex(stopped, l => l.StartsWith("PostgreSQL: stopped", StringComparison.Ordinal));
            Assert.True(database > 0, string.Join('\n', stopped));
            foreach (var part in new[] { "instance 1: stopped", "instance 2: stopped", "balancer: stopped" })
            {
                var at = Array.FindIndex(stopped, l => l.StartsWith(part, StringComparison.Ordinal));
                Assert.InRange(at, 0, database - 1);
            }
            Assert.False(Directory.Exists(folder));
            // On Linux a running process has a folder under /proc, so its absence shows that the
            // instance has really ended, whatever the script printed.
            Assert.All(instances, pid => Assert.False(Directory.Exists("/proc/" + pid)));
        }
        finally
        {
            // A successful stop has deleted the folder, so it still exists only when the test
            // failed earlier.
            if (Directory.Exists(folder))
            {
                await Demo(folder, ports, "stop");
            }
        }
    }

    private static void Signal(string signal, string[] pids)
    {
        using var kill = Process.Start("kill", ["-" + signal, .. pids]);
        kill.WaitForExit();
    }

    /// <summary>
    /// Runs one command of the script to its end, fails the test with both output streams on a
    /// non-zero exit code, and otherwise returns the standard output.
    /// </summary>
    private static async Task<string> Demo(string folder, Dictionary<string, int> ports, string command)
    {
        var start = new ProcessStartInfo("bash")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(RepositoryFiles.PathOf("tools/service-demo.sh"));
        start.ArgumentList.Add(command);
        // Settings inherited from the shell of the test run would change what the script starts.
        // ToList copies the names first, because the loop removes from the collection they come
        // from. The ports are set only after this, as their names match the same prefix.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("Solvenna__", StringComparison.OrdinalIgnoreCase)
                                                               || k.StartsWith("SOLVENNA_DEMO", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }
        start.Environment["SOLVENNA_DEMO_DIR"] = folder;
        start.Environment["SOLVENNA_DEMO_SERVER"] = Path.Combine(AppContext.BaseDirectory, "Solvenna.Server.dll");
        start.Environment["Solvenna__Server__ShutdownDrainSeconds"] = "5";
        foreach (var (name, port) in ports)
        {
            start.Environment[name] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start.");
        // Both streams are read from the start: a child that fills an unread pipe blocks, and the
        // wait below would never end. Reading finishes when the last holder closes the pipe, so
        // processes the script leaves running must not keep it open.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A script that hangs ends the wait with a cancellation exception after two minutes.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"service-demo.sh {command} failed ({process.ExitCode}): {await output} {await errors}");
        return await output;
    }
}
