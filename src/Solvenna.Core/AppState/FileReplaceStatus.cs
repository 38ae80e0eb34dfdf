namespace Solvenna.Core.AppState;

/// <summary>How replacing a file ended.</summary>
public enum FileReplaceStatus
{
    /// <summary>The new content has the name; the previous file (if any) is the backup.</summary>
    Replaced,

    /// <summary>Every backup name tried was taken: nothing was changed.</summary>
    NoBackupName,

    /// <summary>A step failed: the previous file still has the name (or there was none), no new backup remains.</summary>
    Failed,
}
