using System.Runtime.CompilerServices;

namespace Solvenna.Core.Tasks;

/// <summary>The suspension points of a cooperative task.</summary>
public static class Wait
{
    /// <summary>Resumes after <paramref name="seconds"/> of real time, at the first frame past that moment.</summary>
    public static Suspension Seconds(double seconds) => new(SuspensionKind.RealTime, seconds);

    /// <summary>Resumes after <paramref name="seconds"/> of game time.</summary>
    public static Suspension GameSeconds(double seconds) => new(SuspensionKind.GameTime, seconds);

    /// <summary>Resumes on the next frame.</summary>
    public static Suspension NextFrame() => new(SuspensionKind.NextFrame, 0);

    /// <summary>
    /// Registers a clean-up for the running task: it runs once if the task is abandoned at a later
    /// suspension point (its controller's tasks stopped), so what the task holds, such as a
    /// temporary download, is not left behind. A task that ends normally never runs it.
    /// </summary>
    public static void OnAbandon(Action cleanup) =>
        (Scheduler.CurrentRun ?? throw new InvalidOperationException("Only a task started by the scheduler can be abandoned.")).OnAbandon(cleanup);

    /// <summary>Polls <paramref name="done"/> once per frame until it holds.</summary>
    public static async Task Until(Func<bool> done)
    {
        while (!done())
        {
            await NextFrame();
        }
    }
}

internal enum SuspensionKind
{
    RealTime,
    GameTime,
    NextFrame,
}

/// <summary>An awaitable suspension of the running task.</summary>
public readonly struct Suspension : INotifyCompletion
{
    private readonly SuspensionKind _kind;
    private readonly double _seconds;

    internal Suspension(SuspensionKind kind, double seconds)
    {
        _kind = kind;
        _seconds = seconds;
    }

    public Suspension GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation)
    {
        var scheduler = Scheduler.Current;
        switch (_kind)
        {
            case SuspensionKind.RealTime:
                scheduler.ScheduleRealTime(_seconds, continuation);
                break;
            case SuspensionKind.GameTime:
                scheduler.ScheduleGameTime(_seconds, continuation);
                break;
            default:
                scheduler.ScheduleNextFrame(continuation);
                break;
        }
    }
}
