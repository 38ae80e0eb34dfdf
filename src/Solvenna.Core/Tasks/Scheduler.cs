using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tasks;

/// <summary>
/// The single-thread scheduler of cooperative tasks. Tasks suspend on waits of real or game
/// time, on the next frame, or on a pending request; the loop resumes them once per frame,
/// always on the UI thread.
/// </summary>
public sealed class Scheduler
{
    [ThreadStatic]
    private static Scheduler? t_current;

    [ThreadStatic]
    private static TaskRun? t_run;

    private readonly IClock _clock;
    private readonly ILogger _log;
    private readonly PriorityQueue<Resumption, (double Due, long Seq)> _realTimers = new();
    private readonly PriorityQueue<Resumption, (double Due, long Seq)> _gameTimers = new();
    private List<Resumption> _nextFrame = new();
    private List<Resumption> _nextFrameSpare = new();
    private readonly ConcurrentQueue<Resumption> _posted = new();
    private readonly SemaphoreSlim _postedSignal = new(0);
    private readonly List<Exception> _faults = new();
    private long _seq;
    private int _inFlight;

    public Scheduler(IClock clock, ILogger log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>The scheduler whose task is running on this thread right now.</summary>
    internal static Scheduler Current =>
        t_current ?? throw new InvalidOperationException("Waits only work inside a task started by the scheduler.");

    internal static TaskRun? CurrentRun => t_run;

    public IClock Clock => _clock;

    /// <summary>Failures of tasks that ended with an exception; the test host checks them after every frame.</summary>
    public IReadOnlyList<Exception> Faults => _faults;

    /// <summary>Worker operations (requests, decodes) not yet posted back.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Starts <paramref name="body"/> as a task of <paramref name="group"/>. It runs at once up to
    /// its first suspension, then resumes from the loop.
    /// </summary>
    public void Start(TaskGroup group, Func<Task> body)
    {
        var run = new TaskRun(this, group);
        Task task;
        using (Enter(run))
        {
            try
            {
                task = body();
            }
            catch (Exception e)
            {
                Fault(e);
                return;
            }
        }
        if (task.IsCompleted)
        {
            Finish(task);
        }
        else
        {
            task.ContinueWith(t => Finish(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void Finish(Task task)
    {
        if (task.IsFaulted && task.Exception is { } e)
        {
            Fault(e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e);
        }
    }

    private void Fault(Exception e)
    {
        _log.LogError(e, "A task ended with an error");
        lock (_faults)
        {
            _faults.Add(e);
        }
    }

    internal void ScheduleRealTime(double seconds, Action continuation) =>
        _realTimers.Enqueue(new Resumption(t_run, continuation), (_clock.RealTime + seconds, _seq++));

    internal void ScheduleGameTime(double seconds, Action continuation) =>
        _gameTimers.Enqueue(new Resumption(t_run, continuation), (_clock.GameTime + seconds, _seq++));

    internal void ScheduleNextFrame(Action continuation) => _nextFrame.Add(new Resumption(t_run, continuation));

    /// <summary>Queues <paramref name="action"/> to run on the UI thread at the next resumption pass; safe from any thread.</summary>
    public void Post(Action action) => PostFrom(null, action);

    internal void PostFrom(TaskRun? run, Action action)
    {
        _posted.Enqueue(new Resumption(run, action));
        _postedSignal.Release();
    }

    /// <summary>Marks the start of work on another thread that will post its completion.</summary>
    public void BeginWork() => Interlocked.Increment(ref _inFlight);

    /// <summary>Marks the end of such work; call it from the posted completion.</summary>
    public void EndWork() => Interlocked.Decrement(ref _inFlight);

    /// <summary>True when something is queued for the UI thread.</summary>
    public bool HasPosted => !_posted.IsEmpty;

    /// <summary>True when a task waits for the next frame.</summary>
    public bool HasNextFrameWaits => _nextFrame.Count > 0;

    /// <summary>True when a timed wait ends within <paramref name="seconds"/> from now (real or game time); a host at rest wakes for it.</summary>
    public bool HasDueWithin(double seconds) =>
        (_realTimers.TryPeek(out _, out var real) && real.Due <= _clock.RealTime + seconds)
        || (_gameTimers.TryPeek(out _, out var game) && game.Due <= _clock.GameTime + seconds);

    /// <summary>True when a wait on real time ends within <paramref name="seconds"/> from now (game-time waits are served by the fixed steps).</summary>
    public bool HasRealTimeDueWithin(double seconds) =>
        _realTimers.TryPeek(out _, out var real) && real.Due <= _clock.RealTime + seconds;

    /// <summary>Resumptions run so far (posted completions, timers, next-frame waits).</summary>
    public long Resumptions { get; private set; }

    /// <summary>Blocks the host (never a task) until a worker posts or the timeout passes.</summary>
    public bool WaitForPost(TimeSpan timeout) => !_posted.IsEmpty || _postedSignal.Wait(timeout);

    /// <summary>Runs everything due: posted completions, timers whose time has come, next-frame waits.</summary>
    public void RunDue()
    {
        var previous = t_current;
        t_current = this;
        try
        {
            var passes = _posted.Count;
            while (passes-- > 0 && _posted.TryDequeue(out var posted))
            {
                Resume(posted);
            }
            var limit = _seq;
            RunTimers(_realTimers, _clock.RealTime, limit);
            RunTimers(_gameTimers, _clock.GameTime, limit);
            (_nextFrame, _nextFrameSpare) = (_nextFrameSpare, _nextFrame);
            foreach (var r in _nextFrameSpare)
            {
                Resume(r);
            }
            _nextFrameSpare.Clear();
        }
        finally
        {
            t_current = previous;
        }
    }

    private void RunTimers(PriorityQueue<Resumption, (double Due, long Seq)> timers, double now, long limit)
    {
        while (timers.TryPeek(out var r, out var key) && key.Due <= now + 1e-9 && key.Seq < limit)
        {
            timers.Dequeue();
            Resume(r);
        }
    }

    private void Resume(Resumption r)
    {
        if (r.Run is { Cancelled: true } abandoned)
        {
            try
            {
                abandoned.Abandoned();
            }
            catch (Exception e)
            {
                Fault(e);
            }
            return;
        }
        Resumptions++;
        using (Enter(r.Run))
        {
            try
            {
                r.Continuation();
            }
            catch (Exception e)
            {
                Fault(e);
            }
        }
    }

    private Scope Enter(TaskRun? run)
    {
        var scope = new Scope(t_current, t_run, SynchronizationContext.Current);
        t_current = this;
        t_run = run;
        SynchronizationContext.SetSynchronizationContext(run?.Context ?? new UiSynchronizationContext(this, null));
        return scope;
    }

    private readonly struct Scope(Scheduler? scheduler, TaskRun? run, SynchronizationContext? context) : IDisposable
    {
        public void Dispose()
        {
            t_current = scheduler;
            t_run = run;
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private readonly record struct Resumption(TaskRun? Run, Action Continuation);
}
