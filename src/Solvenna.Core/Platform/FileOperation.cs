namespace Solvenna.Core.Platform;

/// <summary>The kinds of step a file-system call makes, as the fault injector counts them.</summary>
public enum FileOperation
{
    CreateDirectory,
    OpenRead,
    Read,
    Create,
    Write,
    Flush,
    Move,
    Delete,
    DeleteDirectory,
    List,
    Copy,
}
