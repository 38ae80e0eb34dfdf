using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Support;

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
            do
            {
                _scheduler.RunDue();
            }
            while (_scheduler.HasPosted);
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

    [Fact]
    public void ARequestNobodyAnswersEndsOnTheHostsVirtualTime()
    {
        // The host waits for a worker only while it might still post: a server that never answers
        // is waited for one limit of real time, then the frames go on and the stall ends the
        // request on virtual time; the host waits again for the completion that follows.
        var release = new TaskCompletionSource();
        using var server = new ScriptedHttpServer(_ => release.Task);
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = server.BaseAddress, AccessKey = "key" }, build: false,
            stallLimit: TimeSpan.FromSeconds(2));
        try
        {
            var request = host.Platform.Web.Get(server.BaseAddress + "/");

            Assert.True(host.RunUntil(() => request.IsDone, maxSeconds: 10));
            Assert.Equal(WebFailure.TimedOut, request.Failure);
            Assert.InRange(host.Clock.RealTime, 2, 2.6);
        }
        finally
        {
            release.SetResult();
        }
    }
}
