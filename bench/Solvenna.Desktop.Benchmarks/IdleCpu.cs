using System.Diagnostics;
using System.Globalization;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// CPU use at rest: the app on its home form (reached as a guest by a scenario) and the minimal
/// raylib window idling the same way, each a fresh process, alternating. Each is left alone for a
/// moment, then its CPU time (all threads, from /proc) is read over the measured seconds.
/// </summary>
public static class IdleCpu
{
    private const double Settle = 2;

    public static int Run(int runs, double seconds)
    {
        var here = AppContext.BaseDirectory;
        var app = Path.Combine(here, "Solvenna");
        var self = Path.Combine(here, "Solvenna.Desktop.Benchmarks");
        var script = Path.Combine(Path.GetTempPath(), "solvenna-idle-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, new[]
        {
            "wait 3.5",
            "click LoginForm/GuestAccess",
            "expect-shown HomeForm",
            "wait " + (Settle + seconds + 3).ToString(CultureInfo.InvariantCulture),
        });
        var appCpu = new List<double>();
        var minimalCpu = new List<double>();
        try
        {
            for (var i = 0; i < runs; i++)
            {
                minimalCpu.Add(Measure(self, new[] { "minimal-idle", (Settle + seconds + 3).ToString(CultureInfo.InvariantCulture) }, "first-frame", seconds));
                var data = Path.Combine(Path.GetTempPath(), "solvenna-idle-data-" + Guid.NewGuid().ToString("N"));
                try
                {
                    appCpu.Add(Measure(app, new[] { "--data-dir", data, "--script", script }, "expect-shown HomeForm", seconds));
                }
                finally
                {
                    if (Directory.Exists(data))
                    {
                        Directory.Delete(data, recursive: true);
                    }
                }
                Console.WriteLine(FormattableString.Invariant($"run {i + 1}: minimal window {minimalCpu[^1]:F2} %, Solvenna home form {appCpu[^1]:F2} % of one core"));
            }
        }
        finally
        {
            File.Delete(script);
        }
        var a = Median(appCpu);
        var m = Median(minimalCpu);
        Console.WriteLine(FormattableString.Invariant($"idle over {seconds:F0} s, {runs} runs: minimal raylib window median {m:F2} % (min {minimalCpu.Min():F2}, max {minimalCpu.Max():F2}), Solvenna median {a:F2} % (min {appCpu.Min():F2}, max {appCpu.Max():F2}) of one core"));
        Console.WriteLine(FormattableString.Invariant($"ratio {a / m:F2} (targets: below 5 % of one core, at most 2.00)"));
        return 0;
    }

    // Starts the process, waits for its ready line, lets it settle, and returns its CPU use over the
    // measured seconds as a percentage of one core.
    private static double Measure(string file, string[] args, string ready, double seconds)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null && !line.Contains(ready, StringComparison.Ordinal))
            {
            }
            if (line is null)
            {
                throw new InvalidOperationException(Path.GetFileName(file) + " ended before it was ready");
            }
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            var before = CpuSeconds(p.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var used = CpuSeconds(p.Id) - before;
            return 100 * used / watch.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
        }
    }

    /// <summary>
    /// CPU time of the whole process in seconds: user and system time of every thread, ended ones
    /// included, from /proc (in clock ticks of 10 ms).
    /// </summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
