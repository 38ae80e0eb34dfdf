namespace Solvenna.Core.Tasks;

/// <summary>
/// The tasks one controller instance has started. <see cref="CancelAll"/> abandons every one of
/// them at its current suspension point: none resumes, nothing after its await runs.
/// </summary>
public sealed class TaskGroup
{
    private int _generation;

    internal int Generation => _generation;

    /// <summary>Tasks of this group still suspended (started and not finished or cancelled).</summary>
    public int Running { get; internal set; }

    /// <summary>Abandons all tasks started so far; tasks started afterwards run normally.</summary>
    public void CancelAll()
    {
        _generation++;
        Running = 0;
    }
}
