/*
 * Steps a scrolling list through a real host and prints how long the frames took, first with
 * culling and then without it. Both passes share one host and one scroller, so only the culling
 * flag differs between them.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// Whole-frame times (input, the app's frame, drawing and the buffer swap, with no frame-rate
/// cap) while a 500-row list scrolls, once drawing only the rows inside the clip and once
/// drawing every row.
/// </summary>
public static class ListFrames
{
    public static int Run(int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "solvenna-frames-" + Guid.NewGuid().ToString("N"));
        using var host = new DesktopHost(data, new AppConfig { BaseAddress = "http://127.0.0.1:9" }, NullLoggerFactory.Instance, null, Stopwatch.StartNew(), build: false);
        var list = ListScene.Build(host);
        host.FramePeriod = 0;
        var scroller = new ListScene.Scroller(list);
        foreach (var cull in new[] { true, false })
        {
            host.Renderer.CullScrollContent = cull;
            // Sixty untimed frames after each switch keep the cost of changing mode out of the
            // figures.
            for (var i = 0; i < 60; i++)
            {
                scroller.Step();
                host.Frame();
            }
            var times = new List<double>(frames);
            var work = new List<double>(frames);
            var watch = new Stopwatch();
            for (var i = 0; i < frames; i++)
            {
                scroller.Step();
                // The watch restarts after the step, so only the frame is timed.
                watch.Restart();
                host.Frame();
                times.Add(watch.Elapsed.TotalMilliseconds);
                work.Add(host.LastFrameWorkMs);
            }
            // Each list is sorted by itself for its percentiles, so equal indexes no longer mean
            // the same frame. With 200 frames, p50 is index 100 and p99 is index 198; at least one
            // frame is needed.
            times.Sort();
            work.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"{(cull ? "rows inside the clip" : "every row         ")}: {frames} frames, p50 {times[frames / 2]:F2} ms, p99 {times[(int)(frames * 0.99)]:F2} ms, max {times[^1]:F2} ms, {host.Renderer.Drawn} objects drawn in the last frame; before the present p50 {work[frames / 2]:F2} ms"));
        }
        Directory.Delete(data, recursive: true);
        return 0;
    }
}
