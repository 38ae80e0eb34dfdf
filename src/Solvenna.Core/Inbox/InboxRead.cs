namespace Solvenna.Core.Inbox;

/// <summary>What a reader found in an inbox document: its items in document order and how many it had to leave out.</summary>
/// <param name="Status">How the reading went.</param>
/// <param name="Items">The readable items, newest first as stored.</param>
/// <param name="Damaged">Items left out because they hold fewer than forty elements.</param>
/// <param name="Error">The reason the file could not be read; unset otherwise.</param>
public sealed record InboxRead(InboxReadStatus Status, IReadOnlyList<InboxItems> Items, int Damaged, string? Error = null)
{
    /// <summary>True when every item was read (or there is no file): only then may the file be rewritten.</summary>
    public bool IsComplete => Status is InboxReadStatus.Missing or InboxReadStatus.Read && Damaged == 0;

    public static InboxRead Empty { get; } = new(InboxReadStatus.Missing, [], 0);
}
