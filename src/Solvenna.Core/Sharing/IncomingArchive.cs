using Solvenna.Core.Platform;

namespace Solvenna.Core.Sharing;

/// <summary>
/// An archive to fetch and take in: downloaded from <paramref name="Function"/> with
/// <paramref name="Values"/> into <paramref name="Folder"/> as <paramref name="ArchiveName"/>,
/// at most <paramref name="Limit"/> bytes, then extracted by <paramref name="Purpose"/> with
/// <paramref name="Password"/>. <paramref name="NotFound"/> is said when the service has
/// nothing to send, <paramref name="NotStored"/> when the download cannot be kept. With
/// <paramref name="AssumedBytes"/> the progress shows sizes before the length is known.
/// </summary>
public sealed record IncomingArchive(
    TransferKind Kind,
    string Folder,
    string ArchiveName,
    string Function,
    IReadOnlyList<string?> Values,
    long Limit,
    ZipPurpose Purpose,
    string Password,
    string NotFound,
    string NotStored,
    long AssumedBytes = 0)
{
    public string ArchivePath => Path.Combine(Folder, ArchiveName);
}
