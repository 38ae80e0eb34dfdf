namespace Solvenna.Core.Platform.Headless;

/// <summary>
/// The end of a process at a crash point of <see cref="FaultInjectingFileSystem"/>: not an I/O
/// error, so no file code catches it, and the step it stopped never touches the disk.
/// </summary>
public sealed class SimulatedCrashException(FileStep step) : Exception("The process stopped before " + step)
{
    public FileStep Step { get; } = step;
}
