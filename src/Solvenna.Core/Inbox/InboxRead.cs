namespace Solvenna.Core.Inbox;

/// <summary>What a reader found in an inbox document: its items in document order and how many it had to leave out.</summary>
public sealed class InboxRead
{
    public InboxRead(InboxReadStatus status, IReadOnlyList<InboxItems> items, int damaged, string? error = null)
    {
        Status = status;
        Items = items;
        Damaged = damaged;
        Error = error;
    }

    public InboxReadStatus Status { get; }

    /// <summary>The readable items, newest first as stored.</summary>
    public IReadOnlyList<InboxItems> Items { get; }

    /// <summary>Items left out because they hold fewer than forty elements.</summary>
    public int Damaged { get; }

    /// <summary>The reason the file could not be read; unset otherwise.</summary>
    public string? Error { get; }

    /// <summary>True when every item was read (or there is no file): only then may the file be rewritten.</summary>
    public bool IsComplete => Status is InboxReadStatus.Missing or InboxReadStatus.Read && Damaged == 0;

    public static InboxRead Empty { get; } = new(InboxReadStatus.Missing, [], 0);
}
