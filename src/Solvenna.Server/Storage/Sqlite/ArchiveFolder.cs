using System.Collections.Concurrent;
using Solvenna.Server.Security;

namespace Solvenna.Server.Storage.Sqlite;

/// <summary>
/// A folder of archives under random names beside the SQLite file. A file is written beside its final
/// name and moved into place, so a broken upload never leaves half an archive; a file no row names
/// (a crash between the file and its row) is removed by <see cref="RemoveUnnamed"/>.
/// </summary>
internal sealed class ArchiveFolder
{
    private const string PartSuffix = ".part";

    // Names being written or waiting for their row: the sweep must not take them for leftovers.
    private readonly ConcurrentDictionary<string, byte> _inFlight = new(StringComparer.Ordinal);

    public ArchiveFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
    }

    public string Path { get; }

    public string PathOf(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Writes the archive under a fresh name and returns it; the name stays reserved against the sweep
    /// until <see cref="Release"/>.
    /// </summary>
    public async Task<(string Name, long Size)> Write(Stream archive, CancellationToken cancel)
    {
        var name = RandomText.LettersAndDigits(RandomText.UserIdLength) + ".flz";
        _inFlight[name] = 0;
        var final = PathOf(name);
        var part = final + PartSuffix;
        try
        {
            long size;
            await using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await archive.CopyToAsync(output, cancel);
                await output.FlushAsync(cancel);
                size = output.Length;
            }
            File.Move(part, final);
            return (name, size);
        }
        catch
        {
            Delete(name);
            Release(name);
            throw;
        }
        finally
        {
            File.Delete(part);
        }
    }

    public void Release(string name) => _inFlight.TryRemove(name, out _);

    public void Delete(string name) => File.Delete(PathOf(name));

    /// <summary>Opens the named archive, or null when the file is gone.</summary>
    public FileArchive? Open(string name)
    {
        try
        {
            return new FileArchive(new FileStream(PathOf(name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Removes every file that is neither named by a row nor being stored right now.</summary>
    public int RemoveUnnamed(IReadOnlySet<string> named)
    {
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(Path))
        {
            var name = System.IO.Path.GetFileName(file);
            var archiveName = name.EndsWith(PartSuffix, StringComparison.Ordinal) ? name[..^PartSuffix.Length] : name;
            if (named.Contains(name) || _inFlight.ContainsKey(archiveName))
            {
                continue;
            }
            File.Delete(file);
            removed++;
        }
        return removed;
    }
}
