using System.Diagnostics;
using System.Globalization;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// Starts the app and the minimal window in turn, each as a fresh process, and measures the wall
/// time from launching the process to its first presented frame (the moment it prints
/// "first-frame"). Reports medians of both and their ratio, and the app's peak memory after the intro.
/// </summary>
public static class ColdStart
{
    public static int Run(int runs)
    {
        var here = AppContext.BaseDirectory;
        var app = Path.Combine(here, "Solvenna");
        var self = Path.Combine(here, "Solvenna.Desktop.Benchmarks");
        var appTimes = new List<double>();
        var minimalTimes = new List<double>();
        var peaks = new List<double>();
        // One start of each first, not counted: it brings the files into the page cache.
        Launch(app, "--measure-startup", "--data-dir", Fresh());
        Launch(self, "minimal-window");
        for (var i = 0; i < runs; i++)
        {
            var (minimalMs, _) = Launch(self, "minimal-window");
            minimalTimes.Add(minimalMs);
            var (appMs, lines) = Launch(app, "--measure-startup", "--data-dir", Fresh());
            appTimes.Add(appMs);
            foreach (var line in lines.Where(l => l.StartsWith("after-intro-peak-mb ", StringComparison.Ordinal)))
            {
                peaks.Add(double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
            }
        }
        var a = Median(appTimes);
        var m = Median(minimalTimes);
        Console.WriteLine(FormattableString.Invariant($"runs {runs}"));
        Console.WriteLine(FormattableString.Invariant($"minimal raylib window to first frame: median {m:F0} ms (min {minimalTimes.Min():F0}, max {minimalTimes.Max():F0})"));
        Console.WriteLine(FormattableString.Invariant($"Solvenna to first frame:             median {a:F0} ms (min {appTimes.Min():F0}, max {appTimes.Max():F0})"));
        Console.WriteLine(FormattableString.Invariant($"ratio {a / m:F2} (target at most 1.50)"));
        if (peaks.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant($"peak working set after the intro: median {Median(peaks):F0} MB"));
        }
        return 0;
    }

    private static string Fresh() => Path.Combine(Path.GetTempPath(), "solvenna-coldstart-" + Guid.NewGuid().ToString("N"));

    private static (double Ms, List<string> Lines) Launch(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        var ms = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (double.IsNaN(ms) && line.StartsWith("first-frame", StringComparison.Ordinal))
            {
                ms = watch.Elapsed.TotalMilliseconds;
            }
            lines.Add(line);
        }
        p.WaitForExit();
        if (args.Length > 2 && Directory.Exists(args[^1]))
        {
            Directory.Delete(args[^1], recursive: true);
        }
        return (ms, lines);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
