using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Settings;

/// <summary>
/// The packing tool's rules: which files it packs and where each archive goes. An audio file
/// "a/b.mp3" is packed into "a/b.mp3.flz", together with "a/b.mp3.meta" when that is there.
/// </summary>
public static class AudioPacking
{
    public const string ArchiveExtension = ".flz";
    public const string MetaExtension = ".meta";
    public const string FolderProblem = "The UploadMusic folder could not be made.";

    /// <summary>The archive beside <paramref name="file"/>.</summary>
    public static string ArchiveOf(string file) => file + ArchiveExtension;

    /// <summary>
    /// Every file under <paramref name="folder"/> and its subfolders whose name ends in
    /// <paramref name="extension"/>, in a stable order. A folder that cannot be read is skipped.
    /// </summary>
    public static IReadOnlyList<string> FilesOf(IFileSystem files, string folder, string extension, ILogger log)
    {
        try
        {
            return files.ListFiles(folder, "*" + extension, recursive: true)
                .Where(f => f.EndsWith(extension, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The packing folder could not be read: {Message}", e.Message);
            return [];
        }
    }
}
