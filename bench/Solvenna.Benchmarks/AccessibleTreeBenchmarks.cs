using System.Globalization;
using BenchmarkDotNet.Attributes;
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene.Accessibility;

namespace Solvenna.Benchmarks;

/// <summary>
/// One read of the real scene for a screen reader, as the desktop makes it after a frame whose
/// picture changed while one is listening: the tree built and compared with the last one. On the
/// sign-in form, and on the received-shares list holding 200 rows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class AccessibleTreeBenchmarks
{
    private string _directory = string.Empty;
    private HeadlessHost _host = null!;
    private AccessibleTreeBuilder _builder = null!;
    private AccessibleTree _last = null!;

    [Params("LoginForm", "SharedImportForm")]
    public string Form { get; set; } = "LoginForm";

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "solvenna-bench-" + Guid.NewGuid().ToString("N"));
        // Nothing listens on port 1: the start-up's catalogue request fails at once.
        _host = new HeadlessHost(_directory, new AppConfig { BaseAddress = "http://127.0.0.1:1", AccessKey = "key" });
        _host.Run(5);
        foreach (var root in _host.Scene.Roots)
        {
            if (root.Name.EndsWith("Form", StringComparison.Ordinal))
            {
                root.SetActive(false);
            }
        }
        _host.Find(Form)!.SetActive(true);
        if (Form == "SharedImportForm")
        {
            var shares = string.Join('\\', Enumerable.Range(1, 200).Select(i =>
                string.Create(CultureInfo.InvariantCulture, $"{i}[Sender {i}[17_share_{i}.flz[A message for share {i}")));
            _host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode(shares));
        }
        _host.Frame();
        _builder = new AccessibleTreeBuilder(_host.Scene, null, "Solvenna");
        _last = _builder.Build();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public int ReadAndCompare()
    {
        var tree = _builder.Build();
        var events = AccessibleChanges.Between(_last, tree);
        _last = tree;
        return events.Count + tree.Nodes.Count;
    }
}
