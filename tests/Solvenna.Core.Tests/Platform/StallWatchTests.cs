using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Accounts;

namespace Solvenna.Core.Tests.Platform;

/// <summary>The stall watch on virtual time: only the clock decides, never how busy the machine is.</summary>
public sealed class StallWatchTests
{
    private const double Limit = 10;

    private readonly VirtualClock _clock = new();
    private readonly Scheduler _scheduler;

    public StallWatchTests()
    {
        _scheduler = new Scheduler(_clock, new RecordingLogs().CreateLogger("test"));
    }

    private StallWatch Watch()
    {
        var watch = new StallWatch(_scheduler, TimeSpan.FromSeconds(Limit));
        watch.Start();
        _scheduler.RunDue();
        return watch;
    }

    // Moves the clock in small steps, as frames do, running what is due after each.
    private void Pass(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.5)
        {
            _clock.Advance(Math.Min(0.5, seconds - t));
            _scheduler.RunDue();
        }
    }

    [Fact]
    public void NothingMovingCancelsOnceTheLimitHasPassedAndNotBefore()
    {
        using var watch = Watch();

        Pass(Limit - 0.5);
        Assert.False(watch.Token.IsCancellationRequested);
        Pass(0.5);
        Assert.True(watch.Token.IsCancellationRequested);
    }

    [Fact]
    public void EachThresholdOfBytesEarnsAnotherLimit()
    {
        using var watch = Watch();

        for (var i = 0; i < 20; i++)
        {
            Pass(Limit * 0.9);
            watch.Moved(StallWatch.Threshold);
        }
        Assert.False(watch.Token.IsCancellationRequested);

        // The last movement is credited when the watch next looks, a quarter of the limit at most
        // after it happened; a limit after that look the transfer is over.
        Pass((Limit * 1.25) + 0.5);
        Assert.True(watch.Token.IsCancellationRequested);
    }

    [Fact]
    public void ATrickleBelowTheThresholdStillStalls()
    {
        using var watch = Watch();

        for (var i = 0; i < 20 && !watch.Token.IsCancellationRequested; i++)
        {
            Pass(1);
            watch.Moved(StallWatch.Threshold / 20);
        }
        Assert.True(watch.Token.IsCancellationRequested);
        Assert.InRange(_clock.RealTime, Limit, Limit * 1.25 + 1);
    }

    [Fact]
    public void WaitingForTheServiceIsNoStall()
    {
        using var watch = new StallWatch(_scheduler, TimeSpan.FromSeconds(Limit));

        Pass(Limit * 3);
        Assert.False(watch.Token.IsCancellationRequested);
        watch.Start();
        Pass(Limit * 0.9);
        Assert.False(watch.Token.IsCancellationRequested);
        Pass(Limit * 0.35);
        Assert.True(watch.Token.IsCancellationRequested);
    }

    [Fact]
    public void AnEndedWatchNeverCancelsAndLeavesNothingDue()
    {
        var watch = Watch();
        var token = watch.Token;
        watch.Dispose();
        watch.Moved(StallWatch.Threshold);

        Pass(Limit * 3);

        Assert.False(token.IsCancellationRequested);
        Assert.False(_scheduler.HasDueWithin(Limit * 3));
        Assert.False(_scheduler.HasPosted);
        Assert.Empty(_scheduler.Faults);
    }

    [Fact]
    public void BytesCountedOnManyThreadsAllCount()
    {
        using var watch = Watch();

        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                watch.Moved(1);
            }
        });
        Pass(Limit * 1.1);

        // 8000 bytes make windows: the first look after them earned another limit.
        Assert.False(watch.Token.IsCancellationRequested);
    }
}
