namespace Solvenna.Core.Platform;

/// <summary>
/// Cancels a transfer that stops moving: every time <see cref="Threshold"/> bytes have moved, in
/// either direction, the transfer gets another <c>limit</c>; fewer within that time cancel the token.
/// A slow but steady transfer lives as long as it moves, a trickle of a few bytes does not. A
/// download also ends at its deadline, and once its reply has begun, in any rate window that
/// brings fewer bytes than its slowest rate (<see cref="TooSlow"/> then says so). Time is the
/// given provider's, so tests move it themselves; the app's hosts give none and the timers run
/// on real time.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    /// <summary>Bytes that must move within each stall limit.</summary>
    public const int Threshold = 1024;

    private readonly CancellationTokenSource _stall;
    private readonly CancellationTokenSource? _slow;
    private readonly CancellationTokenSource _any;
    private readonly TimeSpan _limit;
    private readonly TimeProvider? _time;
    private readonly DownloadLimits? _download;
    private readonly ITimer? _deadline;
    private ITimer? _rate;
    private long _sinceLastWindow;
    private long _inRateWindow;
    private int _tooSlow;

    public StallWatch(TimeSpan limit, TimeProvider? time = null, DownloadLimits? download = null)
    {
        _limit = limit;
        _time = time;
        _download = download;
        _stall = time is null ? new CancellationTokenSource(limit) : new CancellationTokenSource(limit, time);
        if (download is null)
        {
            _any = _stall;
            return;
        }
        _slow = new CancellationTokenSource();
        _any = CancellationTokenSource.CreateLinkedTokenSource(_stall.Token, _slow.Token);
        _deadline = Timer(Slow, download.Deadline, Timeout.InfiniteTimeSpan);
    }

    public CancellationToken Token => _any.Token;

    /// <summary>The download was ended at its deadline or for arriving slower than its slowest rate.</summary>
    public bool TooSlow => Volatile.Read(ref _tooSlow) == 1;

    /// <summary>The reply's headers are in: from now on each rate window must bring its bytes.</summary>
    public void BodyStarted()
    {
        if (_download is null || _rate is not null)
        {
            return;
        }
        Interlocked.Exchange(ref _inRateWindow, 0);
        _rate = Timer(CheckRate, DownloadLimits.RateWindow, DownloadLimits.RateWindow);
    }

    /// <summary>Counts <paramref name="bytes"/> that moved; safe from any thread.</summary>
    public void Moved(long bytes)
    {
        Interlocked.Add(ref _inRateWindow, bytes);
        if (Interlocked.Add(ref _sinceLastWindow, bytes) < Threshold)
        {
            return;
        }
        Interlocked.Exchange(ref _sinceLastWindow, 0);
        try
        {
            _stall.CancelAfter(_limit);
        }
        catch (ObjectDisposedException)
        {
            // A late count after the request ended.
        }
    }

    private ITimer Timer(Action tick, TimeSpan due, TimeSpan period) => _time is null
        ? new Timer(_ => tick(), null, due, period)
        : _time.CreateTimer(_ => tick(), null, due, period);

    private void CheckRate()
    {
        if (Interlocked.Exchange(ref _inRateWindow, 0) < _download!.BytesPerWindow)
        {
            Slow();
        }
    }

    private void Slow()
    {
        Volatile.Write(ref _tooSlow, 1);
        try
        {
            _slow?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The request ended meanwhile.
        }
    }

    public void Dispose()
    {
        _deadline?.Dispose();
        _rate?.Dispose();
        if (!ReferenceEquals(_any, _stall))
        {
            _any.Dispose();
        }
        _slow?.Dispose();
        _stall.Dispose();
    }
}
