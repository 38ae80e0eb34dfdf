using Solvenna.Core.Platform;

namespace Solvenna.Core.AppState;

/// <summary>
/// Writes files whole, so a reader never meets half a file and the name never goes missing.
/// The new content goes to a hidden temporary file in the same folder, is flushed to the disk,
/// and only then takes the name in one rename over the old file. With a backup, a copy of the
/// old file is made under the backup name first (written and flushed beside it, then renamed),
/// so at every moment the name holds the old or the new file, whole.
/// </summary>
public static class AtomicFile
{
    private const string TempExtension = ".tmp";

    /// <summary>Writes <paramref name="text"/> as UTF-8 to <paramref name="path"/> whole; throws as the file system does.</summary>
    public static void WriteAllText(IFileSystem files, string path, string text) =>
        WriteAllBytes(files, path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> whole; throws as the file system does.</summary>
    public static void WriteAllBytes(IFileSystem files, string path, byte[] bytes) => Write(files, path, s => s.Write(bytes));

    /// <summary>
    /// The one whole-file write: what <paramref name="write"/> writes goes to a temporary file
    /// beside <paramref name="path"/> (its folder made when missing), is flushed, and is renamed
    /// over <paramref name="path"/>. On failure the temporary file is removed and the exception
    /// goes on to the caller; the previous file is untouched.
    /// </summary>
    public static void Write(IFileSystem files, string path, Action<Stream> write)
    {
        var temp = WriteTemp(files, path, write);
        try
        {
            files.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            files.DeleteIfPresent(temp);
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes: the temporary
    /// file is written and flushed; when <paramref name="backupPath"/> is given and there is a
    /// current file, a copy of it is kept under the path it chooses (unset: every name is taken,
    /// and nothing changes); the temporary file is renamed over the name. Expected I/O failures
    /// end as <see cref="FileReplaceStatus.Failed"/> with the previous file in place.
    /// </summary>
    public static FileReplace Replace(IFileSystem files, string path, Action<Stream> write, Func<string?>? backupPath)
    {
        string temp;
        try
        {
            temp = WriteTemp(files, path, write);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return new FileReplace(FileReplaceStatus.Failed, Error: e);
        }
        var moved = MoveIn(files, temp, path, backupPath);
        if (!moved.Replaced)
        {
            files.DeleteIfPresent(temp);
        }
        return moved;
    }

    /// <summary>
    /// Gives the complete file <paramref name="source"/> the name <paramref name="path"/>, in the
    /// last steps of <see cref="Replace"/>: a copy of the current file is kept under the backup
    /// name first (when <paramref name="backupPath"/> is given), then the source is renamed over
    /// the name in one step. Should that fail, the copy is removed again and the current file is
    /// as it was.
    /// </summary>
    public static FileReplace MoveIn(IFileSystem files, string source, string path, Func<string?>? backupPath)
    {
        string? backup = null;
        try
        {
            if (backupPath is not null && files.FileExists(path))
            {
                backup = backupPath();
                if (backup is null)
                {
                    return new FileReplace(FileReplaceStatus.NoBackupName);
                }
                Copy(files, path, backup);
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return new FileReplace(FileReplaceStatus.Failed, Error: e);
        }
        try
        {
            files.Move(source, path, overwrite: true);
            return new FileReplace(FileReplaceStatus.Replaced, backup);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            // The current file never moved; the copy of it would only be a second backup.
            files.DeleteIfPresent(backup);
            return new FileReplace(FileReplaceStatus.Failed, Error: e);
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> to the new name <paramref name="destination"/> whole:
    /// to a temporary file beside the destination, on the disk before it takes the name. Fails
    /// when the destination exists; on failure no part of the copy is left.
    /// </summary>
    public static void Copy(IFileSystem files, string source, string destination)
    {
        var temp = TempNameFor(destination);
        try
        {
            files.EnsureDirectory(Path.GetDirectoryName(temp)!);
            files.Copy(source, temp);
            files.Move(temp, destination);
        }
        catch
        {
            files.DeleteIfPresent(temp);
            throw;
        }
    }

    /// <summary>The temporary name a new version of <paramref name="path"/> is written under: hidden, beside it, unique.</summary>
    public static string TempNameFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + TempExtension);
    }

    /// <summary>True for a name <see cref="TempNameFor"/> gives: what a write that stopped leaves behind.</summary>
    public static bool IsTempName(string fileName) =>
        fileName.StartsWith('.') && fileName.EndsWith(TempExtension, StringComparison.Ordinal) && fileName.Length > 34 + TempExtension.Length
        && Guid.TryParseExact(fileName.AsSpan(fileName.Length - TempExtension.Length - 32, 32), "N", out _)
        && fileName[fileName.Length - TempExtension.Length - 33] == '.';

    /// <summary>
    /// Removes the temporary files that writes which stopped (a crash, a power cut) left in
    /// <paramref name="folder"/>; for the start, before anything writes. The names removed.
    /// </summary>
    public static IReadOnlyList<string> RemoveLeftovers(IFileSystem files, string folder)
    {
        var removed = new List<string>();
        try
        {
            if (!files.DirectoryExists(folder))
            {
                return removed;
            }
            foreach (var file in files.ListFiles(folder, "." + "*" + TempExtension))
            {
                var name = Path.GetFileName(file);
                if (IsTempName(name) && files.DeleteIfPresent(file))
                {
                    removed.Add(name);
                }
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            // Left for the next start: a hidden leftover is never read.
        }
        return removed;
    }

    // Writes and flushes the temporary file of path; on any failure it is removed and the exception goes on.
    private static string WriteTemp(IFileSystem files, string path, Action<Stream> write)
    {
        var temp = TempNameFor(path);
        try
        {
            files.EnsureDirectory(Path.GetDirectoryName(temp)!);
            using (var stream = files.CreateNew(temp))
            {
                write(stream);
                files.Flush(stream);
            }
            return temp;
        }
        catch
        {
            // Whatever stopped the writer (the disk, or the content it was making), its half
            // file goes; the exception goes on.
            files.DeleteIfPresent(temp);
            throw;
        }
    }
}
