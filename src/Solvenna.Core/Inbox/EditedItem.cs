namespace Solvenna.Core.Inbox;

/// <summary>
/// Which item of the inbox an edit belongs to, taken when the edit begins: its date and its stored
/// recording names, which nothing but the edit's own save changes. Its row is only a hint: a
/// merge or a restore that lands while the edit lasts moves items, and another program (even one
/// of the same name) may then stand in that row.
/// </summary>
public sealed record EditedItem(int Row, string? Name, string? Date, IReadOnlyList<string> Recordings)
{
    /// <summary>Said when the edited item is no longer in the inbox: nothing was written, and the edit stays on screen.</summary>
    public const string Gone = "This program is no longer in your inbox, so your changes were not saved. They are still here in the editor.";

    /// <summary>The item shown in <paramref name="row"/> (from 1) with these values.</summary>
    public static EditedItem Of(int row, string? name, string? date, IEnumerable<string?> recordings) =>
        new(row, name, date, recordings.Select(r => r ?? string.Empty).ToArray());

    /// <summary>
    /// The index (from 0) of the edited item in <paramref name="items"/>, or -1 when it is no longer
    /// there. Where several items carry the same date and names (a program saved twice in a minute
    /// without recordings), the one in its row wins, then one of its name.
    /// </summary>
    public int IndexIn(IReadOnlyList<InboxItems> items)
    {
        var found = -1;
        for (var i = 0; i < items.Count; i++)
        {
            if (!Matches(items[i]))
            {
                continue;
            }
            if (i + 1 == Row)
            {
                return i;
            }
            if (found < 0 || (items[found].Name != Name && items[i].Name == Name))
            {
                found = i;
            }
        }
        return found;
    }

    private bool Matches(InboxItems item)
    {
        if ((item.Datime ?? string.Empty) != (Date ?? string.Empty))
        {
            return false;
        }
        for (var slot = 1; slot <= Recordings.Count; slot++)
        {
            if ((item.Recording(slot) ?? string.Empty) != Recordings[slot - 1])
            {
                return false;
            }
        }
        return true;
    }
}
