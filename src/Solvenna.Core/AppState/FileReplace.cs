namespace Solvenna.Core.AppState;

/// <summary>The outcome of <see cref="AtomicFile.Replace"/> or <see cref="AtomicFile.MoveIn"/>.</summary>
public sealed record FileReplace(FileReplaceStatus Status, string? BackupPath = null, Exception? Error = null)
{
    public bool Replaced => Status == FileReplaceStatus.Replaced;
}
