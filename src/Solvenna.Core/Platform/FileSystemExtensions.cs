using System.Text;

namespace Solvenna.Core.Platform;

/// <summary>
/// The small file jobs every part of the app shares, made of <see cref="IFileSystem"/> steps so
/// an injected fault reaches them too. Whole-file writes are <see cref="AppState.AtomicFile"/>'s.
/// </summary>
public static class FileSystemExtensions
{
    /// <summary>The file's bytes; throws as the file system does when it cannot be read.</summary>
    public static byte[] ReadAllBytes(this IFileSystem files, string path)
    {
        using var input = files.OpenRead(path);
        using var copy = new MemoryStream();
        input.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is skipped).</summary>
    public static string ReadAllText(this IFileSystem files, string path)
    {
        using var reader = files.OpenText(path);
        return reader.ReadToEnd();
    }

    /// <summary>A UTF-8 reader over the file.</summary>
    public static StreamReader OpenText(this IFileSystem files, string path) =>
        new(files.OpenRead(path), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);

    /// <summary>Creates <paramref name="directory"/> (and its parents) when it is missing.</summary>
    public static void EnsureDirectory(this IFileSystem files, string directory)
    {
        if (!files.DirectoryExists(directory))
        {
            files.CreateDirectory(directory);
        }
    }

    /// <summary>
    /// Deletes the file when it is there. Expected failures are swallowed: what is left is a
    /// hidden leftover or a file the next start cleans up. False when the file is still there.
    /// </summary>
    public static bool DeleteIfPresent(this IFileSystem files, string? path) => TryDelete(path, files.FileExists, files.Delete);

    /// <summary>Deletes the folder with everything in it when it is there; false when it is still there.</summary>
    public static bool DeleteDirectoryIfPresent(this IFileSystem files, string? path) => TryDelete(path, files.DirectoryExists, files.DeleteDirectory);

    private static bool TryDelete(string? path, Func<string, bool> exists, Action<string> delete)
    {
        if (string.IsNullOrEmpty(path))
        {
            return true;
        }
        try
        {
            if (exists(path))
            {
                delete(path);
            }
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return false;
        }
    }

    /// <summary>The file's length, or unset when it is missing or cannot be looked at.</summary>
    public static long? LengthOrNull(this IFileSystem files, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        try
        {
            return files.FileExists(path) ? files.FileLength(path) : null;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return null;
        }
    }
}
