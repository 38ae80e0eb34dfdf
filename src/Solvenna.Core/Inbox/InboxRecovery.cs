namespace Solvenna.Core.Inbox;

/// <summary>
/// An inbox the start found missing beside the leftovers of a save that stopped, and restored:
/// from the save's own complete temporary file (<paramref name="Backup"/> unset: the new
/// document), or from a copy of the backup named.
/// </summary>
public sealed record InboxRecovery(string InboxName, string? Backup);
