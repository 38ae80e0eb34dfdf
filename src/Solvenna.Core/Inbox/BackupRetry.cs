namespace Solvenna.Core.Inbox;

/// <summary>
/// The random numbers a backup name may take when its plain name is taken, drawn in turn
/// (each from <c>Min</c> up to and including <c>Max</c>) until a free name turns up.
/// </summary>
public sealed record BackupRetry(IReadOnlyList<(int Min, int Max)> Draws)
{
    /// <summary>The inbox save and the merges: 1 … 999, then 1 … 4999.</summary>
    public static BackupRetry InboxWrite { get; } = new([(1, 999), (1, 4999)]);

    /// <summary>A restore and a replacing import: one draw of 1 … 99.</summary>
    public static BackupRetry Restore { get; } = new([(1, 99)]);
}
