namespace Solvenna.Core.Platform;

// The one place Core touches the disk directly: the banned list keeps System.IO.File, FileInfo,
// Directory, DirectoryInfo and FileStream out of everything else, so every read and write goes
// through IFileSystem, where the fault-injecting file system of the tests reaches it.
#pragma warning disable RS0030

/// <summary>
/// The device's own files. Everything this app writes holds the user's data, so on Unix the
/// files it creates are readable by the user alone (0600) and so are the folders (0700).
/// </summary>
public sealed class LocalFileSystem : IFileSystem
{
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const int BufferSize = 65536;

    public static LocalFileSystem Instance { get; } = new();

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, FolderMode700);
        }
    }

    public long FileLength(string path) => new FileInfo(path).Length;

    public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);

    public Stream OpenRead(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);

    public Stream CreateNew(string path) => Open(path, FileMode.CreateNew);

    public Stream Create(string path) => Open(path, FileMode.Create);

    private static FileStream Open(string path, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None, BufferSize = BufferSize };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode600;
        }
        return new FileStream(path, options);
    }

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

    // The platform's own copy (on Linux the kernel copies, or shares the blocks where the file
    // system can), then the copy's data to the disk before anyone renames it into place.
    public void Copy(string source, string destination)
    {
        File.Copy(source, destination, overwrite: false);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(destination, FileMode600);
        }
        using var handle = File.OpenHandle(destination, FileMode.Open, FileAccess.Write);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>
    /// Throws when the folder is missing, whereas Delete ignores a missing file.
    /// </summary>
    public void DeleteDirectory(string path) => Directory.Delete(path, recursive: true);

    // Hidden files are listed too (the leftovers of stopped writes are hidden); a subfolder that
    // may not be read is passed over rather than failing the whole list.
    public IReadOnlyList<string> ListFiles(string directory, string pattern, bool recursive = false) =>
        Directory.GetFiles(directory, pattern, new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            IgnoreInaccessible = true,
            AttributesToSkip = 0,
            MatchCasing = MatchCasing.PlatformDefault,
        });
}
