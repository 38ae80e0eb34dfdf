/*
 * Keeps time as a tick counter that Advance moves. Timers store their due time in the same ticks;
 * Advance picks the earliest one due, moves the clock to it, fires it and looks again. One lock
 * guards the counter and the timer list, while callbacks run outside it.
 */
namespace Solvenna.Core.Tests.Support;

/// <summary>
/// Time that moves only when a test advances it; timers made from it (those of cancellation
/// sources too) fire on the advancing thread, in due order.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private long _ticks;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so spans add to the counter without conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate)
        {
            return _ticks;
        }
    }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves time on by <paramref name="by"/>, firing every timer that falls due on the way.</summary>
    public void Advance(TimeSpan by)
    {
        long end;
        lock (_gate)
        {
            end = _ticks + by.Ticks;
        }
        // The search starts afresh after each callback, since a callback may add, change or
        // dispose timers. From 0, a timer due at 10 with period 10 fires at 10 and 20 when time
        // advances by 25, and the clock ends at 25.
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                next = _timers.Where(t => t.Due is { } d && d <= end).MinBy(t => t.Due);
                if (next is null)
                {
                    _ticks = end;
                    return;
                }
                _ticks = Math.Max(_ticks, next.Due!.Value);
                // Rescheduled before firing, so a Change or Dispose made inside the callback has
                // the last word. A period of 0 means one shot.
                next.Due = next.Period > 0 ? next.Due + next.Period : null;
            }
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider time, TimerCallback callback, object? state) : ITimer
    {
        public long? Due { get; set; }

        public long Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time._gate)
            {
                time._timers.Remove(this);
                // A due time of zero or less does not fire here; it waits for the next Advance,
                // even one of zero length.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : time._ticks + Math.Max(0, dueTime.Ticks);
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                time._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (time._gate)
            {
                time._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
