namespace Solvenna.Core.Platform;

/// <summary>One extracted entry: its name in the archive and where it waits in the staging folder.</summary>
public sealed record StagedFile(string Name, string Path, long Length);
