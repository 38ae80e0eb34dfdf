using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Inbox;

/// <summary>
/// The recordings an inbox names: what belongs to its user among the files in <c>Recordings/</c>,
/// which every account and the guest on the device share.
/// </summary>
public static class InboxRecordings
{
    /// <summary>
    /// The paths of the recordings <paramref name="items"/> name that exist under
    /// <paramref name="dataDirectory"/>, each once, in the inbox's order; a refused name or a
    /// missing file is left out.
    /// </summary>
    public static IReadOnlyList<string> Named(IEnumerable<InboxItems> items, string dataDirectory, IFileSystem files)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var paths = new List<string>();
        foreach (var item in items)
        {
            for (var slot = 1; slot <= RecordingNames.Slots; slot++)
            {
                if (RecordingNames.PathOf(dataDirectory, item.Recording(slot)) is { } path && seen.Add(path) && files.FileExists(path))
                {
                    paths.Add(path);
                }
            }
        }
        return paths;
    }
}
