namespace Solvenna.Core.Platform;

/// <summary>
/// The file operations of saves, extractions and backups. The real one is
/// <see cref="LocalFileSystem"/>; tests put a fault-injecting one in its place to make any
/// single step fail.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    /// <summary>Creates the directory and its parents; nothing happens when it exists.</summary>
    void CreateDirectory(string path);

    long FileLength(string path);

    DateTime LastWriteTimeUtc(string path);

    Stream OpenRead(string path);

    /// <summary>Creates a file for writing; fails when one of that name exists.</summary>
    Stream CreateNew(string path);

    /// <summary>Creates a file for writing or truncates the one of that name.</summary>
    Stream Create(string path);

    /// <summary>Writes what <paramref name="stream"/> (from this file system) holds through to the disk.</summary>
    void Flush(Stream stream);

    /// <summary>Moves a file; without <paramref name="overwrite"/> it fails when the destination exists.</summary>
    void Move(string source, string destination, bool overwrite = false);

    void Delete(string path);

    /// <summary>
    /// Copies a file to a new name and writes the copy through to the disk; fails when the
    /// destination exists. The copy is the user's alone, like every file this app writes.
    /// </summary>
    void Copy(string source, string destination);

    /// <summary>Deletes a directory with everything in it.</summary>
    void DeleteDirectory(string path);

    /// <summary>Full paths of the files in <paramref name="directory"/> matching <paramref name="pattern"/>.</summary>
    IReadOnlyList<string> ListFiles(string directory, string pattern, bool recursive = false);
}
