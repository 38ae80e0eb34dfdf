namespace Solvenna.Core.Inbox;

/// <summary>How reading an inbox document went.</summary>
public enum InboxReadStatus
{
    /// <summary>There is no file: an empty inbox.</summary>
    Missing,

    /// <summary>The document was read to its end.</summary>
    Read,

    /// <summary>The file is not well-formed XML: no reader can use it.</summary>
    NotWellFormed,

    /// <summary>The file could not be read (an I/O error).</summary>
    Failed,
}
