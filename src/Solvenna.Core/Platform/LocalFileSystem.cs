/*
 * Passes file operations straight to System.IO and holds no state, so one shared instance can be
 * the default for PlatformServices and SharpZipArchives. Nothing is caught here: callers get the
 * System.IO exceptions.
 */
namespace Solvenna.Core.Platform;

/// <summary>The device's own files.</summary>
public sealed class LocalFileSystem : IFileSystem
{
    public static LocalFileSystem Instance { get; } = new();

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public long FileLength(string path) => new FileInfo(path).Length;

    public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);

    public Stream OpenRead(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 65536, FileOptions.SequentialScan);

    /// <summary>
    /// Throws IOException when the path already exists, so an extracted entry cannot replace a file
    /// already staged; Create empties the existing file instead.
    /// </summary>
    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 65536);

    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 65536);

    public void Flush(Stream stream)
    {
        if (stream is FileStream file)
        {
            // Also writes out the operating system's cache, which a plain Flush leaves pending;
            // Pack does this before renaming its temporary file to the archive's name.
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    public void Move(string source, string destination, bool overwrite = false) => File.Move(source, destination, overwrite);

    public void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Throws when the folder is missing, whereas Delete ignores a missing file.
    /// </summary>
    public void DeleteDirectory(string path) => Directory.Delete(path, recursive: true);

    public IReadOnlyList<string> ListFiles(string directory, string pattern, bool recursive = false) =>
        Directory.GetFiles(directory, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
}
