namespace Solvenna.Core.Platform;

/// <summary>Whole-file reads through the file seam, so an injected fault reaches them too.</summary>
public static class FileSystemReads
{
    /// <summary>The file's bytes; throws as the file system does when it cannot be read.</summary>
    public static byte[] ReadAllBytes(this IFileSystem files, string path)
    {
        using var input = files.OpenRead(path);
        using var copy = new MemoryStream();
        input.CopyTo(copy);
        return copy.ToArray();
    }
}
