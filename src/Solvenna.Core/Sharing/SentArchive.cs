namespace Solvenna.Core.Sharing;

/// <summary>An archive the service took: its size, and how many files were left out because the other side would refuse them.</summary>
public sealed record SentArchive(long Bytes, int LeftOut);
