using Solvenna.Core.Media;

namespace Solvenna.Core.Platform;

/// <summary>
/// A new archive being put together: files are collected by <see cref="Add"/> and the archive
/// is written in one pass by <see cref="Write"/>, once the last file has been added (AES
/// entries cannot be appended to an existing archive). Nothing is written before that.
/// </summary>
public sealed class ZipPack
{
    private readonly Func<ZipPack, ZipJob<ZipPackResult>> _write;
    private readonly List<PackedFile> _files = new();
    private readonly List<int> _codes = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
    private readonly IFileSystem _fs;

    internal ZipPack(string archive, string password, IFileSystem fs, Func<ZipPack, ZipJob<ZipPackResult>> write)
    {
        Archive = archive;
        Password = password;
        _fs = fs;
        _write = write;
    }

    /// <summary>The archive that <see cref="Write"/> creates (or replaces).</summary>
    public string Archive { get; }

    internal string Password { get; }

    internal IReadOnlyList<PackedFile> Files => _files;

    /// <summary>The result code of each <see cref="Add"/> so far.</summary>
    internal IReadOnlyList<int> AddCodes => _codes;

    public int Count => _files.Count;

    /// <summary>
    /// Queues <paramref name="file"/> under its own name (or <paramref name="entryName"/>) at
    /// compression <paramref name="level"/> (0 … 9). Returns 1 when it is queued; 0 when the
    /// file does not exist, the name is not a plain file name, or an entry of that name (in any
    /// letter case) is already queued, since the archive could not be extracted then.
    /// </summary>
    public int Add(string file, int level = 6, string? entryName = null)
    {
        var name = entryName ?? Path.GetFileName(file);
        var code = StoredName.IsPlain(name) && _fs.FileExists(file) && _names.Add(name) ? 1 : 0;
        if (code == 1)
        {
            _files.Add(new PackedFile(file, name, Math.Clamp(level, 0, 9), _codes.Count));
        }
        _codes.Add(code);
        return code;
    }

    /// <summary>Writes the archive on a worker; the job reports each file as it is packed.</summary>
    public ZipJob<ZipPackResult> Write() => _write(this);

    internal sealed record PackedFile(string Source, string EntryName, int Level, int CodeIndex);
}
