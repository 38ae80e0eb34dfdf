using System.Diagnostics;
using System.Globalization;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// The speaker's monitor recorded while a continuous 441 Hz tone plays (exactly 100 samples a
/// period at 44100 Hz), and what the recording shows: gaps (runs of 5 ms windows far quieter than
/// the tone) and skips (steps of the phase from one period to the next). Shared by the window
/// tests and the playback benchmark.
/// </summary>
public static class ToneRecording
{
    public const int Rate = 44100;
    public const int Period = 100;
    public const double ToneHz = Rate / (double)Period;
    public const string Monitor = "solvenna_sink.monitor";

    /// <summary>Starts recording the monitor as 16-bit mono into <paramref name="path"/>; disposing ends it with everything written.</summary>
    public static Recorder Start(string path, string monitor = Monitor) => new(path, monitor);

    /// <summary>A running recording of the speaker's monitor.</summary>
    public sealed class Recorder : IDisposable
    {
        private readonly Process _process;
        private readonly Task _copy;
        private readonly FileStream _file;
        private bool _disposed;

        internal Recorder(string path, string monitor)
        {
            var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", monitor, "--raw", "--format=s16le", "--rate=" + Rate.ToString(CultureInfo.InvariantCulture), "--channels=1", "--latency-msec=200" })
            {
                start.ArgumentList.Add(a);
            }
            _process = Process.Start(start)!;
            _file = File.Create(path);
            _copy = _process.StandardOutput.BaseStream.CopyToAsync(_file);
        }

        /// <summary>Bytes written so far (the recorder has started once this grows).</summary>
        public long Length => _file.Length;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            if (!_process.HasExited)
            {
                _process.Kill();
            }
            _process.WaitForExit();
            _copy.Wait(TimeSpan.FromSeconds(10));
            _file.Dispose();
            _process.Dispose();
        }
    }

    /// <summary>What the recording of the tone shows.</summary>
    /// <param name="Events">Each gap, dropout and skip with its moment (seconds from the start of the analysed part).</param>
    public sealed record Findings(double Seconds, int Gaps, int Dropouts, double LongestQuietMs, int Steps, double LargestStep, double FirstStepAt, IReadOnlyList<string>? Events = null);

    /// <summary>
    /// Reads 16-bit mono samples: from the first loud window on, each 5 ms window's level against the
    /// tone's (a window under a tenth of it is quiet; quiet runs over 20 ms are gaps), and the phase of
    /// each period of 100 samples against the one before (a step over 1.5 samples is a skip).
    /// </summary>
    public static Findings Analyse(string path) => Analyse(File.ReadAllBytes(path));

    /// <summary>The same over 16-bit mono samples in memory.</summary>
    public static Findings Analyse(byte[] bytes)
    {
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        }
        const int window = Rate / 200;
        var levels = new List<double>();
        for (var w = 0; w + window <= samples.Length; w += window)
        {
            double sum = 0;
            for (var i = w; i < w + window; i++)
            {
                sum += samples[i] * samples[i];
            }
            levels.Add(Math.Sqrt(sum / window));
        }
        var sorted = levels.Order().ToList();
        var tone = sorted.Count > 0 ? sorted[(int)(sorted.Count * 0.9)] : 0;
        var first = levels.FindIndex(l => l > tone / 2);
        if (first < 0 || tone < 1e-3)
        {
            throw new InvalidOperationException("The monitor heard no tone.");
        }
        // The last windows may be cut by the recorder's end.
        var last = levels.FindLastIndex(l => l > tone / 2);
        int gaps = 0, dropouts = 0, run = 0, longest = 0;
        var events = new List<string>();
        var at = (first + 4) * window;
        for (var w = first; w <= last; w++)
        {
            if (levels[w] < tone / 10)
            {
                run++;
                longest = Math.Max(longest, run);
                continue;
            }
            if (run > 0)
            {
                events.Add(FormattableString.Invariant($"quiet {run * 5} ms at {((w - run) * window - at) / (double)Rate:F1} s"));
                if (run * 5 > 20)
                {
                    gaps++;
                }
                else
                {
                    dropouts++;
                }
            }
            run = 0;
        }
        var steps = 0;
        var largest = 0.0;
        var firstStep = double.NaN;
        double? previous = null;
        // The recorder's first and last moments may hold a part of a period: the phase is read
        // from 20 ms after the tone is first heard to 20 ms before it is last.
        var start = (first + 4) * window;
        var stop = Math.Max(start, (last - 3) * window);
        for (var p = start; p + Period <= stop; p += Period)
        {
            double re = 0, im = 0;
            for (var i = 0; i < Period; i++)
            {
                var a = 2 * Math.PI * i / Period;
                re += samples[p + i] * Math.Cos(a);
                im += samples[p + i] * Math.Sin(a);
            }
            if (Math.Sqrt((re * re) + (im * im)) / Period < tone / 4)
            {
                previous = null;
                continue;
            }
            var phase = Math.Atan2(im, re);
            if (previous is { } before)
            {
                var d = phase - before;
                d = Math.IEEERemainder(d, 2 * Math.PI);
                var shift = Math.Abs(d) * Period / (2 * Math.PI);
                largest = Math.Max(largest, shift);
                if (shift > 1.5)
                {
                    steps++;
                    events.Add(FormattableString.Invariant($"skip {shift:F2} samples at {(p - start) / (double)Rate:F1} s"));
                    if (double.IsNaN(firstStep))
                    {
                        firstStep = (p - start) / (double)Rate;
                    }
                }
            }
            previous = phase;
        }
        return new Findings((stop - start) / (double)Rate, gaps, dropouts, longest * 5.0, steps, largest, firstStep, events);
    }

}
