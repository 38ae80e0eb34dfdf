/*
 * Times the app's offline render by running it as a child process against a data directory made
 * for the purpose. The directory is laid out once, with audio synthesised by ffmpeg and a store
 * file holding one program, and every run then reads it; only the output file is new each time.
 * While a child runs, its peak memory is polled from /proc, so the figures need Linux. The app's
 * executable must sit beside the benchmark, and ffmpeg must be startable by name.
 */
using System.Diagnostics;
using System.Globalization;
using Solvenna.Core.Inbox;
using Solvenna.Core.Program;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// The offline render's speed and memory: a program whose track is MINUTES long (an MP3, as the
/// catalogue's are), with an Ogg Vorbis technique and ten WAV recordings, rendered to WAV by the
/// app's own <c>--render</c> in a fresh process, at its natural length and at chosen lengths.
/// Prints the wall time, the times real time, and the process's peak resident memory (VmHWM).
/// </summary>
public static class RenderSpeed
{
    /// <summary>
    /// Written into the stored design and passed to --render, so both uses must stay the same.
    /// </summary>
    private const string Name = "Benchmark Program";

    /// <summary>
    /// A failed render does not end the series: its exit code is printed in its row, with a file
    /// size of 0 if no output exists.
    /// </summary>
    public static int Run(int minutes, int runs)
    {
        var data = Path.Combine(Path.GetTempPath(), "solvenna-render-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            LayOut(data, minutes);
            var app = Path.Combine(AppContext.BaseDirectory, "Solvenna");
            Console.WriteLine($"track {minutes} min; rendering to WAV in {data}");
            // Null leaves --minutes out, which gives the natural length.
            foreach (var length in new int?[] { null, 15, 45, 90 })
            {
                for (var run = 0; run < runs; run++)
                {
                    var output = Path.Combine(data, "out-" + Guid.NewGuid().ToString("N") + ".wav");
                    var args = new List<string> { "--data-dir", data, "--render", Name, "--out", output };
                    if (length is { } m)
                    {
                        args.AddRange(["--minutes", m.ToString(CultureInfo.InvariantCulture)]);
                    }
                    var (seconds, peakKb, code) = Measure(app, args);
                    // The natural length is taken to be the track's: 20 minutes count as 1200 s,
                    // so a render of 6 s prints 200x.
                    var programSeconds = (length ?? minutes) * 60.0;
                    var size = File.Exists(output) ? new FileInfo(output).Length : 0;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{(length is null ? "natural " + minutes : length + " chosen"),-12} min  exit {code}  {seconds,6:F2} s  {programSeconds / seconds,6:F0}x real time  peak RSS {peakKb / 1024.0,6:F1} MB  file {size / 1048576.0,7:F1} MB"));
                    File.Delete(output);
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static (double Seconds, long PeakKb, int Code) Measure(string app, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs; a full one would block it and the loop
        // below would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        long peak = 0;
        // The kernel keeps the high-water mark itself, so polling can miss only a rise after the
        // last reading. The maximum keeps that reading when a later one returns 0. The sleep can
        // add about 5 ms to the wall time.
        while (!process.HasExited)
        {
            peak = Math.Max(peak, PeakKb(process.Id));
            Thread.Sleep(5);
        }
        process.WaitForExit();
        watch.Stop();
        output.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine(errors.GetAwaiter().GetResult());
        }
        return (watch.Elapsed.TotalSeconds, peak, process.ExitCode);
    }

    // The high-water mark of the process's resident memory, in kB; 0 once it is gone.
    private static long PeakKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // Splitting on spaces gives the label, the number and the unit, so item 1 is
                    // the number.
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static void LayOut(string data, int minutes)
    {
        Directory.CreateDirectory(Path.Combine(data, "Audios"));
        Directory.CreateDirectory(Path.Combine(data, "Recordings"));
        // The single quotes are for ffmpeg's own filter parser, as no shell handles these
        // arguments.
        Ffmpeg("-f", "lavfi", "-i", $"aevalsrc='0.3*sin(2*PI*300*t)+0.04*(random(0)-0.5)':s=44100:d={minutes * 60}", "-ac", "2", "-c:a", "libmp3lame", "-b:a", "192k", Path.Combine(data, "Audios", "music.mp3"));
        Ffmpeg("-f", "lavfi", "-i", "aevalsrc='0.3*sin(2*PI*600*t)+0.04*(random(0)-0.5)':s=44100:d=300", "-ac", "2", "-c:a", "libvorbis", "-q:a", "6", Path.Combine(data, "Audios", "technique.ogg"));
        var design = ProgramDesign.Blank with { Name = Name, InductionVolume = 0.6f, AffirmationVolume = 0.5f, MusicVolume = 0.3f };
        design = design.WithTechnique(t => t with { File = "technique.ogg", Title = "Technique" }).WithMusic(m => m with { File = "music.mp3", Title = "Music" });
        // The tones rise by 50 Hz, from 450 Hz for the first recording to 900 Hz for the tenth.
        for (var n = 1; n <= 10; n++)
        {
            Ffmpeg("-f", "lavfi", "-i", $"sine=frequency={400 + (n * 50)}:duration=4:sample_rate=44100", "-ac", "1", "-c:a", "pcm_s16le", Path.Combine(data, "Recordings", "rec" + n + ".wav"));
            design = design.WithRecording(n, "rec" + n + ".wav");
        }
        // Written last, once the design names all its audio files.
        File.WriteAllText(Path.Combine(data, "u1" + InboxStore.FileSuffix), InboxDocument.Text([design.ToItem()]), InboxDocument.Encoding);
    }

    private static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Read to the end before waiting, or a full error pipe would leave both processes waiting
        // on each other.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + err);
        }
    }
}
