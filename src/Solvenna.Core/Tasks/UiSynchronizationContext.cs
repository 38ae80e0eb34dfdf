namespace Solvenna.Core.Tasks;

/// <summary>
/// Brings every continuation of a task back to the UI thread's queue. Each task has its own
/// context, so a completion that arrives from a worker still knows which task it resumes and
/// is dropped when that task was cancelled meanwhile.
/// </summary>
internal sealed class UiSynchronizationContext : SynchronizationContext
{
    private readonly Scheduler _scheduler;
    private readonly TaskRun? _run;

    public UiSynchronizationContext(Scheduler scheduler, TaskRun? run)
    {
        _scheduler = scheduler;
        _run = run;
    }

    public override void Post(SendOrPostCallback d, object? state) => _scheduler.PostFrom(_run, () => d(state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The UI thread never blocks on another thread.");

    public override SynchronizationContext CreateCopy() => this;
}
