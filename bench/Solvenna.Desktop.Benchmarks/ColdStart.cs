using System.Diagnostics;
using System.Globalization;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// Starts the app and the minimal window in turn, each as a fresh process, and measures the wall
/// time from launching the process to its first presented frame (the moment it prints
/// "first-frame"); for the app also to the first frame that shows the intro's logo. The minimal
/// window opens with the app's own flags and shows the logo in its first frame. The intro shows
/// its logo by design one second after the scene wakes, plus the first segment's 0.05 s, so that
/// frame is also given less those 1.05 s: what is left is the start-up's own cost up to it.
/// Reports medians, the ratio, the app's start-up steps and its peak memory after the intro.
/// </summary>
public static class ColdStart
{
    /// <summary>The intro's own wait before its first segment shows.</summary>
    public const double IntroDelayMs = 1050;

    public static int Run(int runs)
    {
        var here = AppContext.BaseDirectory;
        var app = Environment.GetEnvironmentVariable("SOLVENNA_APP") is { Length: > 0 } published ? published : Path.Combine(here, "Solvenna");
        var self = Path.Combine(here, "Solvenna.Desktop.Benchmarks");
        var first = new List<double>();
        var logo = new List<double>();
        var minimal = new List<double>();
        var peaks = new List<double>();
        var phases = new Dictionary<string, List<double>>();
        // One start of each first, not counted: it brings the files into the page cache.
        Launch(app, "--measure-startup", "--data-dir", Fresh());
        Launch(self, "minimal-window");
        for (var i = 0; i < runs; i++)
        {
            var (minimalMs, _, _) = Launch(self, "minimal-window");
            minimal.Add(minimalMs);
            var (appMs, logoMs, lines) = Launch(app, "--measure-startup", "--data-dir", Fresh());
            first.Add(appMs);
            logo.Add(logoMs);
            foreach (var line in lines)
            {
                var parts = line.Split(' ', 3);
                if (parts[0] == "after-intro-peak-mb")
                {
                    peaks.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                }
                else if (parts[0] == "phase" && parts.Length == 3)
                {
                    if (!phases.TryGetValue(parts[2], out var list))
                    {
                        phases[parts[2]] = list = new List<double>();
                    }
                    list.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                }
            }
        }
        var m = Median(minimal);
        var f = Median(first);
        var l = Median(logo);
        Console.WriteLine(FormattableString.Invariant($"runs {runs}"));
        Console.WriteLine(FormattableString.Invariant($"minimal raylib window (app's flags) to its first frame, showing the logo: median {m:F0} ms (min {minimal.Min():F0}, max {minimal.Max():F0})"));
        Console.WriteLine(FormattableString.Invariant($"Solvenna to its first frame:                                    median {f:F0} ms (min {first.Min():F0}, max {first.Max():F0}), ratio {f / m:F2}"));
        Console.WriteLine(FormattableString.Invariant($"Solvenna to the first frame showing the intro's logo:           median {l:F0} ms (min {logo.Min():F0}, max {logo.Max():F0})"));
        Console.WriteLine(FormattableString.Invariant($"  less the intro's own {IntroDelayMs:F0} ms:                              median {l - IntroDelayMs:F0} ms, ratio {(l - IntroDelayMs) / m:F2} (target at most 1.50)"));
        foreach (var (name, values) in phases.OrderBy(p => Median(p.Value)))
        {
            Console.WriteLine(FormattableString.Invariant($"  step \"{name}\" ends at median {Median(values):F1} ms of the app's own clock"));
        }
        if (peaks.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant($"peak working set after the intro: median {Median(peaks):F0} MB"));
        }
        return 0;
    }

    private static string Fresh() => Path.Combine(Path.GetTempPath(), "solvenna-coldstart-" + Guid.NewGuid().ToString("N"));

    private static (double FirstMs, double LogoMs, List<string> Lines) Launch(string file, params string[] args)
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
        var first = double.NaN;
        var logo = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (double.IsNaN(first) && line.StartsWith("first-frame", StringComparison.Ordinal))
            {
                first = watch.Elapsed.TotalMilliseconds;
            }
            if (double.IsNaN(logo) && line.StartsWith("logo-frame", StringComparison.Ordinal))
            {
                logo = watch.Elapsed.TotalMilliseconds;
            }
            lines.Add(line);
        }
        p.WaitForExit();
        if (args.Length > 2 && Directory.Exists(args[^1]))
        {
            Directory.Delete(args[^1], recursive: true);
        }
        return (first, logo, lines);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
