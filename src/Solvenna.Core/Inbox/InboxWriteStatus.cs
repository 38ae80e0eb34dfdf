namespace Solvenna.Core.Inbox;

/// <summary>How a write of the inbox file ended.</summary>
public enum InboxWriteStatus
{
    Saved,

    /// <summary>The current inbox (or the file to merge) could not be read completely; nothing was written or moved.</summary>
    Unreadable,

    /// <summary>Every backup name tried was taken; nothing was written or moved.</summary>
    NoBackupName,

    /// <summary>A file step failed; the previous inbox is in place.</summary>
    Failed,

    /// <summary>The disk is full; the previous inbox is in place.</summary>
    OutOfSpace,
}
