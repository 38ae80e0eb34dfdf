namespace Solvenna.Core.Inbox;

/// <summary>The outcome of restoring backups: how many were put back, and how the last attempt ended.</summary>
public sealed record RestoreResult(int Restored, InboxWriteStatus Status, string? Error = null)
{
    /// <summary>True when at least one backup became the inbox ("Inbox Restore Completed").</summary>
    public bool Completed => Restored > 0;
}
