using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>
/// Inbox writes go one at a time, and a change made from a read that another write has
/// overtaken is made from the file as it is now: an import merging on a worker and a save on
/// the UI thread both keep their programs.
/// </summary>
public sealed class InboxWriteOrderTests : IDisposable
{
    private const string User = "7";
    private readonly InboxStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    private InboxStore Store() => new(_f.Data.Path, _f.Files, () => _f.Now, new SeededRandom(3));

    [Fact]
    public void AChangeFromAReadAnotherWriteOvertookIsMadeFromTheFileAsItIsNow()
    {
        _f.Write(User + "inboxsettings.xml", InboxSamples.Document("A"));
        var store = Store();
        var stale = store.Load(User);

        Assert.True(store.Save(User, items => new[] { InboxSamples.Item("X") }.Concat(items)).Saved);
        Assert.True(store.Save(User, stale, items => new[] { InboxSamples.Item("Y") }.Concat(items)).Saved);

        Assert.Equal(["Y", "X", "A"], _f.Names(User));
    }

    [Fact]
    public async Task WritesFromAWorkerAndFromThisThreadAtOnceAllLand()
    {
        _f.Write(User + "inboxsettings.xml", InboxSamples.Document("A"));
        var store = Store();
        const int Each = 15;

        var worker = Task.Run(() =>
        {
            for (var i = 0; i < Each; i++)
            {
                var name = "W" + i;
                Assert.True(InboxStore.OneWriteAtATime(() =>
                {
                    var read = store.Load(User);
                    return store.Save(User, read, items => new[] { InboxSamples.Item(name) }.Concat(items));
                }).Saved);
            }
        });
        for (var i = 0; i < Each; i++)
        {
            var read = store.Load(User);
            var name = "U" + i;
            Assert.True(store.Save(User, read, items => new[] { InboxSamples.Item(name) }.Concat(items)).Saved);
        }
        await worker.WaitAsync(TimeSpan.FromSeconds(60));

        var names = _f.Names(User);
        Assert.Equal(1 + (2 * Each), names.Length);
        Assert.Equal(Enumerable.Range(0, Each).Select(i => "W" + i).Concat(Enumerable.Range(0, Each).Select(i => "U" + i)).Append("A").Order(),
            names.Order());
        Assert.Equal("A", names[^1]);
    }

    [Fact]
    public void AnUnchangedInboxIsNotReadAgainAndAChangedOneIs()
    {
        var path = _f.Inbox(User);
        _f.Write(User + "inboxsettings.xml", InboxSamples.Document("A", "B"));
        var store = Store();
        var first = store.Load(User);

        Assert.Same(first, store.Load(User));

        // Another program writes a document of the same length.
        _f.Write(User + "inboxsettings.xml", InboxSamples.Document("C", "D"));
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(1));
        Assert.Equal(["C", "D"], InboxSamples.Names(store.Load(User)));

        Assert.True(store.Save(User, items => new[] { InboxSamples.Item("E") }.Concat(items)).Saved);
        // The save's own items stand for the file it wrote, value for value.
        var afterSave = store.Load(User);
        Assert.Equal(["E", "C", "D"], InboxSamples.Names(afterSave));
        Assert.Equal(InboxReader.ReadFile(_f.Files, path).Items.Select(i => i.ToSchemaOrder()), afterSave.Items.Select(i => i.ToSchemaOrder()));
        Assert.Same(afterSave, store.Load(User));

        // A damaged file is read every time.
        _f.Write(User + "inboxsettings.xml", "<not an inbox");
        var broken = store.Load(User);
        Assert.False(broken.IsComplete);
        Assert.NotSame(broken, store.Load(User));
    }

    [Fact]
    public void AReadAheadOnAWorkerLeavesTheFirstOpeningNothingToReadAndAReadDuringItWaitsForIt()
    {
        _f.Write(User + "inboxsettings.xml", InboxSamples.Document("A", "B"));
        var store = Store();
        var scheduler = new Scheduler(new VirtualClock(), NullLogger.Instance);
        var path = _f.Inbox(User);

        _f.Files.Reset();
        var ahead = store.ReadAhead(scheduler, User);
        // An opening at once (the worker may still be reading) takes the worker's read.
        var opened = store.Load(User);
        for (var i = 0; i < 100 && !ahead.IsCompleted; i++)
        {
            scheduler.WaitForPost(TimeSpan.FromMilliseconds(100));
            scheduler.RunDue();
        }
        Assert.True(ahead.IsCompleted);
        Assert.Equal(["A", "B"], InboxSamples.Names(opened));
        Assert.Single(_f.Files.Steps, s => s.Operation == FileOperation.OpenRead && s.Path == path);

        _f.Files.Reset();
        Assert.Same(opened, store.Load(User));
        Assert.DoesNotContain(_f.Files.Steps, s => s.Operation == FileOperation.OpenRead);

        // No user (a guest): nothing is read.
        Assert.True(store.ReadAhead(scheduler, null).IsCompleted);
        Assert.DoesNotContain(_f.Files.Steps, s => s.Operation == FileOperation.OpenRead);
    }
}
