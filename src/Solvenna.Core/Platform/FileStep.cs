namespace Solvenna.Core.Platform;

/// <summary>One step a file-system call made: what it did and to which path (the source of a move).</summary>
public readonly record struct FileStep(FileOperation Operation, string Path)
{
    public override string ToString() => Operation + " " + System.IO.Path.GetFileName(Path);
}
