namespace Solvenna.Core.Platform;

/// <summary>Password-protected zip archives. Both operations return 1 on success.</summary>
public interface IZipArchives
{
    /// <summary>Adds one file to <paramref name="archive"/> (a new archive unless <paramref name="append"/>).</summary>
    int CompressFile(string file, string archive, int level, bool append, string? password);

    /// <summary>Extracts every entry of <paramref name="archive"/> into <paramref name="directory"/>.</summary>
    int ExtractAll(string archive, string directory, string? password);
}
