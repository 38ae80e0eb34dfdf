using System.Globalization;
using BenchmarkDotNet.Attributes;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;

namespace Solvenna.Benchmarks;

/// <summary>
/// Row copies of the received-shares list of the real scene (each row a copy of its template with
/// a label, a tick box and a delete button, two row controllers), every row made: one list of
/// 2000 rows against ten lists of 200, each filled from empty through <see cref="RowList.Fill"/>
/// (decode the share data, size the content, copy, place and fill every row), shown, given one app
/// frame and cleared; and a refill of 2000 rows over 2000. The copy-and-destroy arms do the same
/// with one copy and one destroy per row, as lists were filled before rows were reused and removed
/// in bulk. (The app's own fill makes rows for the shares in view only; this measures the copies.)
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RowCopyBenchmarks
{
    private string _directory = string.Empty;
    private HeadlessHost _host = null!;
    private RowList _rows = null!;
    private SceneObject _content = null!;
    private SceneObject _template = null!;
    private string _shares200 = string.Empty;
    private string _shares2000 = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "solvenna-bench-" + Guid.NewGuid().ToString("N"));
        // Nothing listens on port 1: the start-up's catalogue request fails at once.
        _host = new HeadlessHost(_directory, new AppConfig { BaseAddress = "http://127.0.0.1:1", AccessKey = "key" });
        _host.Run(5);
        _host.Find("SharedImportForm")!.SetActive(true);
        _content = _host.Find("SharedImportForm/SharedScroll/SharedContent")!;
        _template = _content.Child(0);
        _rows = new RowList(_content, _template);
        _shares200 = Shares(200);
        _shares2000 = Shares(2000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private static string Shares(int count) =>
        Base64Text.Encode(string.Join('\\', Enumerable.Range(1, count).Select(i =>
            string.Create(CultureInfo.InvariantCulture, $"{i}[Sender {i}[17_share_{i}.flz[A message for share {i}"))));

    // Every share a row, filled as the list fills a row in view.
    private void FillAll(string shares)
    {
        var records = ShareListText.Read(shares).Records;
        var height = ListLayout.Shares.ContentHeight(records.Count);
        _content.Size = _content.Size with { Y = height };
        ListLayout.Shares.PlaceRows(_rows, records.Count, height, (row, i) =>
        {
            var share = records[i];
            foreach (var part in new[] { ReceivedShareRows.CheckField, ReceivedShareRows.DeleteField })
            {
                var control = row.Child(part)!.Get<SharedControl>()!;
                (control.sharedid, control.sharedfile, control.sharedfirstname, control.sharedtext, control.sharedchecknum) =
                    (share.Id, share.File, share.FirstName, share.Text, i + 1);
            }
            row.Child(ReceivedShareRows.NameField)!.Get<Label>()!.Text = share.RowText;
        });
    }

    private void FillAndClear(string shares)
    {
        FillAll(shares);
        _host.Frame();
        _rows.Clear();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("list")]
    public void TenListsOf200()
    {
        for (var i = 0; i < 10; i++)
        {
            FillAndClear(_shares200);
        }
    }

    [Benchmark]
    [BenchmarkCategory("list")]
    public void OneListOf2000() => FillAndClear(_shares2000);

    /// <summary>Every call after the first refills a list that holds 2000 rows.</summary>
    [Benchmark]
    [BenchmarkCategory("list")]
    public void RefillOf2000()
    {
        FillAll(_shares2000);
        _host.Frame();
    }

    private void CopyAndDestroy(int rows)
    {
        var made = new SceneObject[rows];
        for (var i = 0; i < rows; i++)
        {
            var row = _host.Scene.Instantiate(_template, _content);
            row.LocalPosition = _template.LocalPosition with { Y = -85 * i };
            row.SetActive(true);
            row.Child("FileName1")!.Get<Label>()!.Text = "Sender shared a program";
            made[i] = row;
        }
        _host.Frame();
        foreach (var row in made)
        {
            row.Destroy();
        }
    }

    [Benchmark]
    [BenchmarkCategory("list")]
    public void CopyAndDestroyTenTimes200()
    {
        for (var i = 0; i < 10; i++)
        {
            CopyAndDestroy(200);
        }
    }

    [Benchmark]
    [BenchmarkCategory("list")]
    public void CopyAndDestroy2000() => CopyAndDestroy(2000);
}
