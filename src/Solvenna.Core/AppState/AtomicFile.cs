using Solvenna.Core.Platform;

namespace Solvenna.Core.AppState;

/// <summary>
/// Writes files whole, so a reader never meets half a file. The new content goes to a
/// temporary file in the same folder, is flushed to the disk, and only then takes the name.
/// With a backup, the previous file moves to the backup name in between; should the last step
/// fail, the previous file moves back, so the name is never left without a complete file.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TempNameFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes, in three
    /// steps: the temporary file is written and flushed; the current file, when there is one
    /// and <paramref name="backupPath"/> is given, moves to the path it chooses (unset: every
    /// name is taken, and nothing changes); the temporary file takes the name. Expected I/O
    /// failures end as <see cref="FileReplaceStatus.Failed"/> with the previous file in place.
    /// </summary>
    public static FileReplace Replace(IFileSystem files, string path, Action<Stream> write, Func<string?>? backupPath)
    {
        var temp = TempNameFor(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!files.DirectoryExists(dir))
            {
                files.CreateDirectory(dir);
            }
            using (var stream = files.CreateNew(temp))
            {
                write(stream);
                files.Flush(stream);
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            TryDelete(files, temp);
            return new FileReplace(FileReplaceStatus.Failed, Error: e);
        }
        var moved = MoveIn(files, temp, path, backupPath);
        if (!moved.Replaced)
        {
            TryDelete(files, temp);
        }
        return moved;
    }

    /// <summary>
    /// Gives the complete file <paramref name="source"/> the name <paramref name="path"/>, in the
    /// last two steps of <see cref="Replace"/>: the current file moves to the backup first (when
    /// <paramref name="backupPath"/> is given), and moves back should the source not take its
    /// place. Without a backup the current file is overwritten in one rename.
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
                files.Move(path, backup);
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return new FileReplace(FileReplaceStatus.Failed, Error: e);
        }
        try
        {
            files.Move(source, path, overwrite: backupPath is null);
            return new FileReplace(FileReplaceStatus.Replaced, backup);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            if (backup is not null)
            {
                try
                {
                    files.Move(backup, path);
                }
                catch (Exception again) when (FileErrors.IsExpected(again))
                {
                    // The previous file stays whole under its backup name, where a restore finds it.
                    return new FileReplace(FileReplaceStatus.Failed, backup, e);
                }
            }
            return new FileReplace(FileReplaceStatus.Failed, Error: e);
        }
    }

    /// <summary>The temporary name a new version of <paramref name="path"/> is written under: hidden, beside it, unique.</summary>
    public static string TempNameFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    private static void TryDelete(IFileSystem files, string path)
    {
        try
        {
            if (files.FileExists(path))
            {
                files.Delete(path);
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            // A leftover temporary file is hidden and no reader looks at it.
        }
    }
}
