using Solvenna.Core.Tasks;

namespace Solvenna.Core.Platform;

/// <summary>
/// Cancels a transfer that stops moving: every time <see cref="Threshold"/> bytes have moved, in
/// either direction, the transfer gets another <c>limit</c>; fewer within that time cancel the token.
/// A slow but steady transfer lives as long as it moves, a trickle of a few bytes does not.
/// </summary>
/// <remarks>
/// The watch keeps the scheduler's time (the injected clock), so on virtual time a transfer stalls
/// only when the test moves the clock. It is made on the UI thread, where the request is; the
/// transfer then starts (<see cref="Start"/>) and counts its bytes on any thread. The deadline is
/// looked at on the UI thread, every quarter of the limit, so a transfer that stops is cancelled
/// between one limit and a quarter more after the last movement the watch saw. Only the cancel is
/// posted, so a host that waits for a worker's completion is not woken by the watch before that.
/// </remarks>
internal sealed class StallWatch : IDisposable
{
    /// <summary>Bytes that must move within each stall limit.</summary>
    public const int Threshold = 1024;

    private readonly CancellationTokenSource _cts = new();
    private readonly Scheduler _scheduler;
    private readonly double _limit;
    private long _sinceLastWindow;
    private int _windows;
    private int _started;
    private int _ended;

    // Kept on the UI thread only.
    private bool _startSeen;
    private int _windowsSeen;
    private double _deadline;

    /// <summary>Made on the UI thread; the limit runs once <see cref="Start"/> is called.</summary>
    public StallWatch(Scheduler scheduler, TimeSpan limit)
    {
        _scheduler = scheduler;
        _limit = limit.TotalSeconds;
        // The first look comes at the next pass; the limit runs from the first look after the start.
        _scheduler.ScheduleRealTime(0, Check);
    }

    public CancellationToken Token => _cts.Token;

    /// <summary>The transfer begins (after the service is ready); safe from any thread.</summary>
    public void Start() => Interlocked.Exchange(ref _started, 1);

    /// <summary>Counts <paramref name="bytes"/> that moved; safe from any thread.</summary>
    public void Moved(long bytes)
    {
        if (Interlocked.Add(ref _sinceLastWindow, bytes) < Threshold)
        {
            return;
        }
        Interlocked.Exchange(ref _sinceLastWindow, 0);
        Interlocked.Increment(ref _windows);
    }

    // On the UI thread: a window that moved since the last look earns another limit; a deadline
    // passed cancels the transfer; otherwise the next look is due.
    private void Check()
    {
        if (Volatile.Read(ref _ended) != 0)
        {
            return;
        }
        var now = _scheduler.Clock.RealTime;
        var windows = Volatile.Read(ref _windows);
        if (!_startSeen)
        {
            // Waiting for the service to be ready is not a stall.
            _startSeen = Volatile.Read(ref _started) != 0;
            _windowsSeen = windows;
            _deadline = now + _limit;
        }
        else if (windows != _windowsSeen)
        {
            _windowsSeen = windows;
            _deadline = now + _limit;
        }
        if (now + 1e-9 >= _deadline)
        {
            // Posted rather than done here: a host that waits for its workers' completions (the
            // headless one) sees the post and waits again, for this transfer's end that follows.
            _scheduler.Post(Cancel);
            return;
        }
        _scheduler.ScheduleRealTime(Math.Min(_limit / 4, _deadline - now), Check);
    }

    private void Cancel()
    {
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended on its worker in the meantime.
        }
    }

    public void Dispose()
    {
        // A check still queued on the UI thread sees the end and does nothing.
        if (Interlocked.Exchange(ref _ended, 1) == 0)
        {
            _cts.Dispose();
        }
    }
}
