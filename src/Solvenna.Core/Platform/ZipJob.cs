namespace Solvenna.Core.Platform;

/// <summary>
/// An archive being packed or extracted on a worker. The progress members may be read every
/// frame; <see cref="Completion"/> completes on the UI thread with the result.
/// </summary>
public sealed class ZipJob<T>
{
    private int _fileCount;
    private int _filesDone;
    private string? _currentFile;

    internal ZipJob(int fileCount)
    {
        _fileCount = fileCount;
    }

    /// <summary>Files the job handles in all; an extraction knows it once the archive's directory is read.</summary>
    public int FileCount => Volatile.Read(ref _fileCount);

    /// <summary>Files finished so far.</summary>
    public int FilesDone => Volatile.Read(ref _filesDone);

    /// <summary>Name of the file in hand; unset before the first.</summary>
    public string? CurrentFile => Volatile.Read(ref _currentFile);

    /// <summary>Finished files as a share of all, 0 … 1.</summary>
    public float Progress => FileCount == 0 ? (IsDone ? 1f : 0f) : Math.Min(1f, FilesDone / (float)FileCount);

    public bool IsDone => Completion.IsCompleted;

    /// <summary>Completes on the UI thread with the job's result.</summary>
    public Task<T> Completion { get; internal set; } = null!;

    internal void SetFileCount(int count) => Volatile.Write(ref _fileCount, count);

    internal void Begin(string name) => Volatile.Write(ref _currentFile, name);

    internal void FileDone() => Interlocked.Increment(ref _filesDone);
}
