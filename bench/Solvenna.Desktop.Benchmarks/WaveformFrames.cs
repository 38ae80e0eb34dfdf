using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Solvenna.Core.Design;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Rendering;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// The recording form's waveform of a full 30-second take, drawn in a window frame after frame:
/// the time of the waveform's own drawing (its rectangles issued and the batch handed to the GPU
/// driver) per frame, p50, p99 and worst, and once the time to make its peaks from the samples.
/// Target: under 1 ms per frame.
/// </summary>
public static class WaveformFrames
{
    public static int Run(int frames)
    {
        var rate = RecordPlayControls.RecordRate;
        var take = new float[RecordPlayControls.RecordSeconds * rate];
        var random = new Random(3);
        for (var i = 0; i < take.Length; i++)
        {
            var t = i / (double)rate;
            take[i] = (float)((0.3 + (0.7 * Math.Abs(Math.Sin(Math.PI * 4 * t)))) * ((0.5 * Math.Sin(2 * Math.PI * 150 * t)) + (0.2 * ((random.NextDouble() * 2) - 1))));
        }
        var peaks = new float[RecordPlayControls.WaveColumns];
        var made = Stopwatch.StartNew();
        var filled = Waveform.PeaksOf(take, take.Length, peaks);
        var peaksMs = made.Elapsed.TotalMilliseconds;
        var wave = new Waveform();
        wave.Show(peaks, filled);
        wave.Keep(0.1f, 0.9f);

        MinimalWindow.OpenWindow();
        var scale = Raylib.GetRenderWidth() / 540f;
        var rect = new Rectangle(50 * scale, 520 * scale, 440 * scale, 40 * scale);
        var times = new List<double>(frames);
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Palette.Night);
            // Whatever was batched before is flushed first, so only the waveform is timed.
            Rlgl.DrawRenderBatchActive();
            var watch = Stopwatch.StartNew();
            WidgetPainter.Waveform(wave, rect);
            Rlgl.DrawRenderBatchActive();
            times.Add(watch.Elapsed.TotalMilliseconds);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        // The first frames warm the driver up.
        var sorted = times.Skip(Math.Min(30, times.Count / 10)).Order().ToArray();
        string Ms(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        Console.WriteLine($"waveform of a 30 s take, {RecordPlayControls.WaveColumns} columns, {sorted.Length} frames");
        Console.WriteLine($"per frame: p50 {Ms(sorted[sorted.Length / 2])} ms, p99 {Ms(sorted[(int)(sorted.Length * 0.99)])} ms, worst {Ms(sorted[^1])} ms");
        Console.WriteLine($"peaks from 1,323,000 samples, once per take: {Ms(peaksMs)} ms");
        return sorted[(int)(sorted.Length * 0.99)] < 1 ? 0 : 1;
    }
}
