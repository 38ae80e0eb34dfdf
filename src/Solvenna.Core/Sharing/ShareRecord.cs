namespace Solvenna.Core.Sharing;

/// <summary>One program shared with the user: the share's id, the sender's first name, its file on the service and the sender's message.</summary>
public sealed record ShareRecord(string Id, string FirstName, string File, string Text)
{
    /// <summary>The text of the share's row.</summary>
    public string RowText => FirstName + " Shared an Audio Program with you :" + Text;
}
