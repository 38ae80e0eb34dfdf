using BenchmarkDotNet.Attributes;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;

namespace Solvenna.Benchmarks;

/// <summary>
/// Building the technique list of the real scene (<c>LibraryControls.GetInductions</c>: the design
/// decision, the catalogue model, 1000 rows sized, placed and filled) and the app frame that
/// follows, against the two frames (33 ms) a user would notice: from an empty list (every row a
/// new copy of the template), over the last build (rows reused), and after the cached catalogue
/// file changed (read again first).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 40, iterationCount: 30, invocationCount: 1)]
public class TechniqueListBenchmarks
{
    private const int Techniques = 1000;

    private string _directory = string.Empty;
    private string _catalogue = string.Empty;
    private HeadlessHost _host = null!;
    private StatScript _stat = null!;
    private LibraryControls _list = null!;
    private DateTime _written;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "solvenna-bench-" + Guid.NewGuid().ToString("N"));
        // Nothing listens on port 1: the start-up's catalogue request fails at once.
        _host = new HeadlessHost(_directory, new AppConfig { BaseAddress = "http://127.0.0.1:1", AccessKey = "key" });
        _host.Run(5);
        foreach (var form in FormNames.All)
        {
            _host.Find(form)?.SetActive(false);
        }
        _host.Find(FormNames.Inductions)!.SetActive(true);
        _catalogue = Path.Combine(_directory, "solvennasettings.xml");
        File.WriteAllText(_catalogue, TechniqueCatalogue.Xml(Techniques));
        _written = File.GetLastWriteTimeUtc(_catalogue);
        _stat = _host.Get<StatScript>("Scripts");
        _stat.settings = _catalogue;
        _list = _host.Get<LibraryControls>("InductionScript");
        _list.GetInductions();
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [IterationSetup(Target = nameof(FromEmpty))]
    public void EmptyList()
    {
        _list.ResetContent();
        _host.Frame();
    }

    [IterationSetup(Target = nameof(AfterCatalogueChange))]
    public void ChangeCatalogue()
    {
        // A new time of writing is a new version of the file to the catalogue store.
        _written = _written.AddSeconds(1);
        File.SetLastWriteTimeUtc(_catalogue, _written);
    }

    private void Build()
    {
        _list.GetInductions();
        _host.Frame();
    }

    [Benchmark(Baseline = true)]
    public void FromEmpty() => Build();

    [Benchmark]
    public void OverTheLastBuild() => Build();

    [Benchmark]
    public void AfterCatalogueChange() => Build();
}
