using BenchmarkDotNet.Running;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// Desktop benchmarks (they need a display: `source tools/desktop-env.sh` first):
///   coldstart [RUNS]   the app against a minimal raylib window, to the first presented frame
///   frames [FRAMES]    frame times of a 500-row list while it scrolls (p50, p99), culled and not
///   techniques [FRAMES] [--after-one-row] [--after-start-up]
///                      the app's technique list of 1000 techniques: build time, then frame times while it scrolls
///   inbox [FRAMES]    the app's inbox of 1000 programs: opening time, then frame times while it scrolls
///   trace [ROUNDS]    the UI thread frame by frame through share, save, export, a received share's import and
///                      an export's import with 1000 programs (default 3 rounds): the app's work and the whole frame
///   idle [RUNS] [SECONDS]  CPU use at rest on the home form against the minimal window resting the same way
///   playback [MINUTES] [--load] [--dimmed|--minimised] [--depth DB] [--sleep-fade SECONDS]
///                      a program whose music is one tone plays in the window (default 10 minutes) while the
///                      speaker's monitor is recorded: CPU, memory, gaps and skips; --load beside a busy loop on half the cores;
///                      the ducking's depth (default 8 dB) and click measure under the silent affirmations; with
///                      --sleep-fade a sleep timer ends the program just before the run's end and its fade curve is read
///   waveform [FRAMES]  the recording form's waveform of a 30 s take drawn frame after frame (p50, p99, worst)
///   render [MINUTES] [RUNS]  a program with a MINUTES-long track (default 20) rendered to WAV by the app's
///                      --render: wall time, times real time and peak memory, natural and at 15, 45 and 90 minutes
///   minimal-window     the start-up yardstick itself (used by coldstart)
///   minimal-idle SECONDS   the rest yardstick itself (used by idle)
///   anything else      BenchmarkDotNet's switcher over the benchmark classes here
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "playback":
                return Playback.Run(
                    args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var minutes) ? minutes : 10,
                    args.Contains("--load"),
                    args.Contains("--dimmed") ? Playback.Look.Dimmed : args.Contains("--minimised") ? Playback.Look.Minimised : Playback.Look.Shown,
                    OptionValue(args, "--depth") is { } depth ? (float)depth : Solvenna.Core.Media.Envelopes.DuckingEnvelope.DefaultDepthDb,
                    OptionValue(args, "--sleep-fade") ?? 0);
            case "playback-app":
                return Playback.App(
                    args[1],
                    double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture),
                    Enum.Parse<Playback.Look>(args[3]),
                    float.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture),
                    double.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture),
                    double.Parse(args[6], System.Globalization.CultureInfo.InvariantCulture));
            case "analyse":
                var found = Solvenna.Desktop.Tests.Support.ToneRecording.Analyse(args[1]);
                Console.WriteLine(found);
                return 0;
            case "busy":
                return Playback.Busy(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            case "render":
                return RenderSpeed.Run(
                    args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20,
                    args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3);
            case "minimal-window":
                return MinimalWindow.FirstFrame();
            case "minimal-idle":
                return MinimalWindow.Idle(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            case "idle":
                return IdleCpu.Run(
                    args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3,
                    args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10);
            case "coldstart":
                return ColdStart.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
            case "techniques":
                return TechniqueFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200, args.Contains("--after-one-row"), args.Contains("--after-start-up"));
            case "inbox":
                return InboxFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200);
            case "trace":
                return UiThreadTrace.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
            case "waveform":
                return WaveformFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            case "frames":
                return ListFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 900);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }

    // The number after the option, when the option is given with one.
    private static double? OptionValue(string[] args, string option)
    {
        var i = Array.IndexOf(args, option);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
