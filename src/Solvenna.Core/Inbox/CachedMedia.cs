using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Inbox;

/// <summary>Whether a saved program can play from what the device holds, without the service.</summary>
public static class CachedMedia
{
    /// <summary>
    /// The names of the programs among <paramref name="items"/> whose technique or track is not in
    /// the audio cache (the player would have to download it), in the inbox's order.
    /// </summary>
    public static IReadOnlyList<string> NotOnDevice(IEnumerable<InboxItems> items, string dataDirectory, IFileSystem files) =>
        items.Where(i => !IsCached(i.Induction, dataDirectory, files) || !IsCached(i.Music, dataDirectory, files))
            .Select(i => i.Name)
            .ToList();

    // As the player counts a cached file: larger than the catalogue's smallest size. A program
    // without the file (no name, or a name the cache refuses) downloads nothing for it.
    private static bool IsCached(string? fileName, string dataDirectory, IFileSystem files) =>
        StoredName.Join(Path.Join(dataDirectory, "Audios"), fileName) is not { } path
        || files.LengthOrNull(path) > AudioFetches.CatalogueMinSize;
}
