namespace Solvenna.Core.Tasks;

/// <summary>
/// The tasks one controller instance has started. <see cref="CancelAll"/> abandons every one of
/// them at its current suspension point: none resumes, nothing after its await runs.
/// </summary>
public sealed class TaskGroup
{
    private int _generation;

    internal int Generation => _generation;

    /// <summary>Abandons all tasks started so far; tasks started afterwards run normally.</summary>
    public void CancelAll() => _generation++;
}
