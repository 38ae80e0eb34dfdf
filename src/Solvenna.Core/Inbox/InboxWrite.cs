namespace Solvenna.Core.Inbox;

/// <summary>The outcome of a write of the inbox file, with the backup it made.</summary>
public sealed record InboxWrite(InboxWriteStatus Status, string? BackupPath = null, InboxRead? Read = null, string? Error = null)
{
    public bool Saved => Status == InboxWriteStatus.Saved;
}
