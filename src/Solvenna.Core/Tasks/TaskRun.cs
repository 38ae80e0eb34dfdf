namespace Solvenna.Core.Tasks;

/// <summary>One started task: the group and generation it belongs to, and the UI context its awaits resume on.</summary>
internal sealed class TaskRun
{
    public TaskRun(Scheduler scheduler, TaskGroup group)
    {
        Scheduler = scheduler;
        Group = group;
        Generation = group.Generation;
        Context = new UiSynchronizationContext(scheduler, this);
    }

    public Scheduler Scheduler { get; }

    public TaskGroup Group { get; }

    public int Generation { get; }

    public UiSynchronizationContext Context { get; }

    public bool Cancelled => Group.Generation != Generation;

    private List<Action>? _onAbandon;

    public void OnAbandon(Action cleanup) => (_onAbandon ??= new()).Add(cleanup);

    /// <summary>Runs the clean-ups once, when a resumption of this abandoned task is dropped.</summary>
    public void Abandoned()
    {
        var cleanups = _onAbandon;
        _onAbandon = null;
        cleanups?.ForEach(c => c());
    }
}
