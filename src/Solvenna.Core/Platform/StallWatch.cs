using Solvenna.Core.Tasks;

namespace Solvenna.Core.Platform;

/// <summary>
/// Cancels a transfer that stops moving: every time <see cref="Threshold"/> bytes have moved, in
/// either direction, the transfer gets another <c>limit</c>; fewer within that time cancel the token.
/// A slow but steady transfer lives as long as it moves, a trickle of a few bytes does not. A
/// download of a kind also ends when its reply has not begun within <see cref="DownloadLimits.AnswerWithin"/>,
/// at its deadline, and once its reply has begun, in any rate window that brings fewer bytes than
/// its slowest rate (<see cref="TooSlow"/> then says so for the last two).
/// </summary>
/// <remarks>
/// The watch keeps the scheduler's time (the injected clock), so on virtual time a transfer stalls
/// only when the test moves the clock. It is made on the UI thread, where the request is; the
/// transfer then starts (<see cref="Start"/>) and counts its bytes on any thread. The deadlines are
/// looked at on the UI thread, every quarter of the limit and at the end of each rate window, so a
/// transfer that stops is cancelled between one limit and a quarter more after the last movement
/// the watch saw. Only the cancel is posted, so a host that waits for a worker's completion is not
/// woken by the watch before that.
/// </remarks>
internal sealed class StallWatch : IDisposable
{
    /// <summary>Bytes that must move within each stall limit.</summary>
    public const int Threshold = 1024;

    private readonly CancellationTokenSource _cts = new();
    private readonly Scheduler _scheduler;
    private readonly double _limit;
    private readonly DownloadLimits? _download;
    private long _sinceLastWindow;
    private int _windows;
    private int _ended;
    private int _tooSlow;

    // Times on the scheduler's clock, written once by the transfer's thread (NaN until then).
    private long _startedAt = BitConverter.DoubleToInt64Bits(double.NaN);
    private long _bodyAt = BitConverter.DoubleToInt64Bits(double.NaN);

    // Bytes of the reply in the rate window under way.
    private long _inRateWindow;

    // Kept on the UI thread only.
    private bool _startSeen;
    private int _windowsSeen;
    private double _deadline;
    private double _rateWindowStart = double.NaN;

    /// <summary>Made on the UI thread; the limits run once <see cref="Start"/> is called.</summary>
    public StallWatch(Scheduler scheduler, TimeSpan limit, DownloadLimits? download = null)
    {
        _scheduler = scheduler;
        _limit = limit.TotalSeconds;
        _download = download;
        // The first look comes at the next pass; the limit runs from the first look after the start.
        _scheduler.ScheduleRealTime(0, Check);
    }

    public CancellationToken Token => _cts.Token;

    /// <summary>The download was ended at its deadline or for arriving slower than its slowest rate.</summary>
    public bool TooSlow => Volatile.Read(ref _tooSlow) == 1;

    /// <summary>The transfer begins (after the service is ready); safe from any thread.</summary>
    public void Start() => Interlocked.Exchange(ref _startedAt, BitConverter.DoubleToInt64Bits(_scheduler.Clock.RealTime));

    /// <summary>The reply's headers are in: from now on each rate window must bring its bytes; safe from any thread.</summary>
    public void BodyStarted()
    {
        Interlocked.Exchange(ref _inRateWindow, 0);
        Interlocked.Exchange(ref _bodyAt, BitConverter.DoubleToInt64Bits(_scheduler.Clock.RealTime));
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
        Interlocked.Increment(ref _windows);
    }

    private static double TimeOf(ref long bits) => BitConverter.Int64BitsToDouble(Interlocked.Read(ref bits));

    // On the UI thread: a window that moved since the last look earns another limit; a deadline
    // passed, or a rate window short of its bytes, cancels the transfer; otherwise the next look is due.
    private void Check()
    {
        if (Volatile.Read(ref _ended) != 0)
        {
            return;
        }
        var now = _scheduler.Clock.RealTime;
        var windows = Volatile.Read(ref _windows);
        var startedAt = TimeOf(ref _startedAt);
        if (!_startSeen)
        {
            // Waiting for the service to be ready is not a stall.
            _startSeen = !double.IsNaN(startedAt);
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
        var next = Math.Min(_limit / 4, _deadline - now);
        if (_download is { } download && _startSeen)
        {
            var endAt = startedAt + download.Deadline.TotalSeconds;
            if (now + 1e-9 >= endAt || !RateHolds(download, now))
            {
                // Cancelled at once, so bytes still on their way cannot finish a download that has
                // already run out of time; the post wakes a host waiting for the worker.
                Volatile.Write(ref _tooSlow, 1);
                Cancel();
                _scheduler.Post(Cancel);
                return;
            }
            next = Math.Min(next, endAt - now);
            if (double.IsNaN(TimeOf(ref _bodyAt)))
            {
                // No reply yet: a service that holds the request without answering is not waited for.
                var answerBy = startedAt + DownloadLimits.AnswerWithin.TotalSeconds;
                if (now + 1e-9 >= answerBy)
                {
                    Cancel();
                    _scheduler.Post(Cancel);
                    return;
                }
                next = Math.Min(next, answerBy - now);
            }
            if (!double.IsNaN(_rateWindowStart))
            {
                next = Math.Min(next, _rateWindowStart + DownloadLimits.RateWindow.TotalSeconds - now);
            }
        }
        _scheduler.ScheduleRealTime(Math.Max(0, next), Check);
    }

    // Whether every rate window that ended by now brought its bytes; the windows run from the
    // moment the reply began.
    private bool RateHolds(DownloadLimits download, double now)
    {
        if (double.IsNaN(_rateWindowStart))
        {
            _rateWindowStart = TimeOf(ref _bodyAt);
            if (double.IsNaN(_rateWindowStart))
            {
                return true;
            }
        }
        var window = DownloadLimits.RateWindow.TotalSeconds;
        while (now + 1e-9 >= _rateWindowStart + window)
        {
            if (Interlocked.Exchange(ref _inRateWindow, 0) < download.BytesPerWindow)
            {
                return false;
            }
            _rateWindowStart += window;
        }
        return true;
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
