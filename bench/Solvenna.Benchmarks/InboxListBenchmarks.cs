using BenchmarkDotNet.Attributes;
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;

namespace Solvenna.Benchmarks;

/// <summary>
/// Building the inbox list of the real scene from an inbox of 1000 items (read the file, size
/// the list, one row per item copied from the hidden template — the name and three buttons, each
/// with its own controller given the row's program — placed and filled), with the form shown and
/// one app frame after; from an empty list and over a list of 1000. The target is two frames at
/// 60 frames a second (33.3 ms). For scale, the read of the file alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 20, invocationCount: 1)]
public class InboxListBenchmarks
{
    private const int Items = 1000;
    private const string User = "123";

    private string _directory = string.Empty;
    private HeadlessHost _host = null!;
    private YourInboxControls _inbox = null!;
    private InboxStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "solvenna-bench-inboxlist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        File.WriteAllText(Path.Combine(_directory, User + "inboxsettings.xml"),
            InboxDocument.Text(Enumerable.Range(0, Items).Select(InboxSaveBenchmarks.Program)), InboxDocument.Encoding);
        AutoLoginFile.Write(Path.Combine(_directory, AutoLoginFile.FileName), "bench@example.org", true, User, "Bench", "Mark");
        // Nothing listens on port 1: the start-up's requests fail at once, the user stays signed in.
        _host = new HeadlessHost(_directory, new AppConfig { BaseAddress = "http://127.0.0.1:1", AccessKey = "key" });
        if (!_host.RunUntil(() => _host.IsShown("HomeForm") && !_host.IsShown("LogoWaiting"), 10) || !_host.Click("HomeForm/OpenInbox"))
        {
            throw new InvalidOperationException("The inbox did not open.");
        }
        _inbox = _host.Get<YourInboxControls>("YourInboxScript");
        _store = new InboxStore(_directory, LocalFileSystem.Instance, () => DateTime.Now, new SeededRandom(1));
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [IterationSetup(Target = nameof(BuildFromEmpty))]
    public void Empty()
    {
        _inbox.ResetContent();
        _host.Frame();
    }

    [Benchmark]
    public int ReadTheFile() => _store.Load(User).Items.Count;

    [Benchmark(Baseline = true)]
    public void BuildFromEmpty()
    {
        _inbox.LoadInboxObjects();
        _host.Frame();
    }

    /// <summary>Every call rebuilds a list that holds 1000 rows (after a save, a delete, a return from the player).</summary>
    [Benchmark]
    public void RebuildOver1000()
    {
        _inbox.LoadInboxObjects();
        _host.Frame();
    }
}
