using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Tests.Hosting;

/// <summary>The young generation is collected after the budget's worth of allocation, and a collection the runtime made itself starts the count again.</summary>
public sealed class HeapPacerTests
{
    private long _allocated = 1000;
    private int _collections = 3;
    private int _made;

    private HeapPacer Pacer() => new(budget: 100, () => _allocated, () => _collections, () =>
    {
        _made++;
        _collections++;
    });

    [Fact]
    public void CollectsOnceTheBudgetIsAllocatedAndCountsAgainFromThere()
    {
        var pacer = Pacer();

        _allocated += 99;
        Assert.False(pacer.Step());
        _allocated += 1;
        Assert.True(pacer.Step());
        Assert.False(pacer.Step());
        _allocated += 99;
        Assert.False(pacer.Step());
        _allocated += 1;
        Assert.True(pacer.Step());

        Assert.Equal((2, 2), (_made, pacer.Made));
    }

    [Fact]
    public void ACollectionTheRuntimeMadeStartsTheCountAgain()
    {
        var pacer = Pacer();

        _allocated += 90;
        _collections++;
        Assert.False(pacer.Step());
        _allocated += 90;
        Assert.False(pacer.Step());
        _allocated += 10;
        Assert.True(pacer.Step());
        Assert.Equal(1, _made);
    }

    [Fact]
    public void TheCLibrarysTrimFollowsEachCollectionAndBothAreTimedApart()
    {
        var order = new List<string>();
        var pacer = new HeapPacer(budget: 100, () => _allocated, () => _collections, () =>
        {
            order.Add("collect");
            _collections++;
            Thread.Sleep(20);
        }, () =>
        {
            order.Add("trim");
            return true;
        });

        _allocated += 100;
        Assert.True(pacer.Step());
        Assert.False(pacer.Step());

        Assert.Equal(["collect", "trim"], order);
        // The collection's time is its own: the 20 ms it took are not the trim's.
        Assert.InRange(pacer.Last.CollectMs, 19, double.MaxValue);
        Assert.True(pacer.LongestMs >= pacer.Last.CollectMs + pacer.Last.TrimMs - 1e-9);
    }

    [Fact]
    public void TheRealOneCollectsTheYoungGeneration()
    {
        var pacer = new HeapPacer(budget: 1024 * 1024);
        var before = GC.CollectionCount(0);
        var made = false;
        // Allocating until the pacer collects (or the runtime does first, which the pacer lets be).
        for (var i = 0; i < 100 && !made; i++)
        {
            GC.KeepAlive(new byte[64 * 1024]);
            made = pacer.Step();
        }
        Assert.True(GC.CollectionCount(0) > before);
    }

    [Fact]
    public void TheCLibrarysFreePagesAreGivenBack()
    {
        // Freed blocks below the allocator's own threshold stay with it until they are trimmed.
        var blocks = Enumerable.Range(0, 256).Select(_ => System.Runtime.InteropServices.Marshal.AllocHGlobal(64 * 1024)).ToList();
        blocks.ForEach(System.Runtime.InteropServices.Marshal.FreeHGlobal);

        Assert.Equal(OperatingSystem.IsLinux(), HeapPacer.TrimNativeHeap());
    }
}
