using Solvenna.Core.Inbox;

namespace Solvenna.Core.Sharing;

/// <summary>
/// How a merge of received items ended: how many items went into the inbox and the backup the
/// write made, or why nothing was written (<see cref="Detail"/> names the offending value).
/// </summary>
public sealed record MergeResult(MergeStatus Status, int Items = 0, string? BackupPath = null, string? Detail = null, InboxWriteStatus? Write = null)
{
    public bool Done => Status == MergeStatus.Done;
}
