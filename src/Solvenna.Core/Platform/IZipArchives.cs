namespace Solvenna.Core.Platform;

/// <summary>
/// Password-protected zip archives with AES-256 entries. Packing and extracting run on a
/// worker and report per file; their results come back on the UI thread.
/// </summary>
public interface IZipArchives
{
    /// <summary>Starts a new archive at <paramref name="archive"/>; files are added to the pack and written together.</summary>
    ZipPack NewArchive(string archive, string password);

    /// <summary>
    /// Starts a new archive without a password, for files that are public anyway (the audio the
    /// service offers for download); everything the app keeps for a user is packed with one.
    /// </summary>
    ZipPack NewPlainArchive(string archive);

    /// <summary>
    /// Checks every entry of <paramref name="archive"/> against <paramref name="purpose"/> and
    /// extracts them into a new staging folder inside <paramref name="stagingParent"/>. The
    /// staged files are the caller's to check and move; nothing is moved here.
    /// </summary>
    ZipJob<ZipExtraction> Extract(string archive, string stagingParent, ZipPurpose purpose, string password);
}
