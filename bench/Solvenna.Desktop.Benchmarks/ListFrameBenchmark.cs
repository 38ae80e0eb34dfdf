/*
 * Measures one scroll step plus one host frame, once with culling on and once with it off. Setup
 * builds the host on a fresh temporary directory and the list scene inside it, every invocation
 * then steps the same scroller, and cleanup disposes the host before deleting the directory it was
 * given.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>One frame of the scrolling 500-row list, with and without culling the rows outside the clip.</summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 60)]
[MemoryDiagnoser]
public class ListFrameBenchmark
{
    private DesktopHost? _host;
    private ListScene.Scroller? _scroller;
    private string? _data;

    [Params(true, false)]
    public bool Cull { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "solvenna-bdn-" + Guid.NewGuid().ToString("N"));
        _host = new DesktopHost(_data, new AppConfig { BaseAddress = "http://127.0.0.1:9" }, NullLoggerFactory.Instance, null, Stopwatch.StartNew(), build: false);
        _scroller = new ListScene.Scroller(ListScene.Build(_host));
        _host.Renderer.CullScrollContent = Cull;
        // A period of zero leaves no frame-rate cap, so the result is the cost of a frame and not
        // a wait.
        _host.FramePeriod = 0;
    }

    [Benchmark]
    public void ScrollingFrame()
    {
        _scroller!.Step();
        _host!.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_data is not null && Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
