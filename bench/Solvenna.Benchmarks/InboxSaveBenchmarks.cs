using System.Xml;
using BenchmarkDotNet.Attributes;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;

namespace Solvenna.Benchmarks;

/// <summary>
/// Saving a program into an inbox of 1000 items (read every item, prepend the new one, move the
/// current file to its dated backup, write the new file gap-free) against the least any save
/// must do in the same run: one streaming read of the file through an XML reader and one
/// rewrite of its bytes (temporary file, flushed to the disk, renamed over the name); and that
/// with the flushed copy of the old file a backup is, so both sides flush the same files.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 40, iterationCount: 30, invocationCount: 1)]
public class InboxSaveBenchmarks
{
    private const int Items = 1000;
    private const string User = "123";

    private string _directory = string.Empty;
    private byte[] _document = [];
    private InboxStore _store = null!;
    private InboxItems _new = null!;
    private DateTime _now = new(2024, 3, 5, 14, 7, 0);

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "solvenna-bench-inbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        _document = InboxDocument.Encoding.GetBytes(InboxDocument.Text(Enumerable.Range(0, Items).Select(Program)));
        // A minute later on every save, so no backup name is ever taken.
        _store = new InboxStore(_directory, LocalFileSystem.Instance, () => _now = _now.AddMinutes(1), new SeededRandom(3));
        _new = Program(Items);
    }

    [IterationSetup]
    public void Reset()
    {
        // The backups of earlier iterations stay, as they do on a device: deleting them here
        // would leave their release to the journal commit of the next measured flush.
        // On the disk before the run, as an inbox is that was saved some time ago: neither
        // method then pays for flushing the setup's own write.
        using var inbox = new FileStream(Path.Combine(_directory, User + "inboxsettings.xml"), FileMode.Create, FileAccess.Write);
        inbox.Write(_document);
        inbox.Flush(flushToDisk: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_directory, recursive: true);

    /// <summary>Every node of the file through a streaming reader, then the same bytes written whole once.</summary>
    [Benchmark(Baseline = true)]
    public long StreamingReadAndRewrite()
    {
        var path = Path.Combine(_directory, User + "inboxsettings.xml");
        long chars = 0;
        using (var reader = XmlReader.Create(path, CatalogueReader.SafeSettings))
        {
            while (reader.Read())
            {
                chars += reader.Value.Length;
            }
        }
        AtomicFile.WriteAllBytes(LocalFileSystem.Instance, path, _document);
        return chars;
    }

    /// <summary>
    /// The same, and a flushed copy of the file as it was kept beside it, as a backup: the two
    /// files a save must put on the disk (the new inbox and the backup of the old one, whose name
    /// is never missing in between), so both sides pay for the same flushes.
    /// </summary>
    [Benchmark]
    public long StreamingReadRewriteAndBackupCopy()
    {
        var path = Path.Combine(_directory, User + "inboxsettings.xml");
        long chars = 0;
        using (var reader = XmlReader.Create(path, CatalogueReader.SafeSettings))
        {
            while (reader.Read())
            {
                chars += reader.Value.Length;
            }
        }
        _now = _now.AddMinutes(1);
        AtomicFile.Copy(LocalFileSystem.Instance, path, Path.Combine(_directory, "copy-" + _now.Ticks + ".xml"));
        AtomicFile.WriteAllBytes(LocalFileSystem.Instance, path, _document);
        return chars;
    }

    [Benchmark]
    public InboxWrite Save()
    {
        var result = _store.Save(User, items => [_new, .. items]);
        return result.Saved ? result : throw new InvalidOperationException(result.Status.ToString());
    }

    // A program with values of the lengths real ones have: addresses, file names, sentences.
    internal static InboxItems Program(int n)
    {
        var values = new string[InboxSchema.Count];
        values[0] = $"Evening Calm {n}";
        for (var i = 1; i <= 12; i++)
        {
            values[i] = i % 2 == 0
                ? $"https://solvenna.example/wp-content/uploads/audio/track-{n}-{i}.ogg"
                : $"track-{n}-{i}.ogg";
        }
        values[13] = "0.6";
        values[14] = "1";
        values[15] = "0.3333333";
        for (var slot = 1; slot <= 10; slot++)
        {
            values[15 + slot] = $"eveningcalm{n}AudioRecorder{slot}.wav";
            values[25 + slot] = $"I let the day go and my breath slows down, number {slot}.";
        }
        values[36] = "Sleep";
        values[37] = "42";
        values[38] = "Deep Rest";
        values[39] = "03/05/2024 02:07 PM";
        return InboxItems.FromSchemaOrder(values);
    }
}
