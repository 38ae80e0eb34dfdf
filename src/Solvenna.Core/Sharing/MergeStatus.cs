namespace Solvenna.Core.Sharing;

/// <summary>How a merge ended. Every status but <see cref="Done"/> leaves the inbox and the recordings as they were.</summary>
public enum MergeStatus
{
    Done,

    /// <summary>The received document is missing, not XML, holds an item short of its forty elements, or (a share) holds no program.</summary>
    Unreadable,

    /// <summary>An item names a file that could leave its folder, or holds a volume that is not a number.</summary>
    NotAllowed,

    /// <summary>The user's own inbox could not be read completely, so it is not written over.</summary>
    InboxUnreadable,

    /// <summary>A recording could not be moved into the recordings folder.</summary>
    RecordingsNotStored,

    /// <summary>The inbox file could not be written (see <see cref="MergeResult.Write"/>).</summary>
    NotSaved,
}
