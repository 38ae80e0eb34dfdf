namespace Solvenna.Core.Sharing;

/// <summary>
/// One program shared with the user: the share's id, the sender's first name, its file on the
/// service, the sender's message (the program's name when the sender wrote none) and the
/// program's name (empty from a service that does not give it).
/// </summary>
public sealed record ShareRecord(string Id, string FirstName, string File, string Text, string ProgramName = "")
{
    /// <summary>
    /// The text of the share's row: who shared which program, then the message when there is one
    /// beside the name.
    /// </summary>
    public string RowText => ProgramName.Length == 0
        ? FirstName + " Shared an Audio Program with you :" + Text
        : FirstName + " Shared the Audio Program \u201C" + ProgramName + "\u201D with you" + (Text.Length == 0 || Text == ProgramName ? string.Empty : " :" + Text);
}
