using Solvenna.Core.AppState;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The received shares an account has imported on this device. The service lists a share until
/// it expires or is removed, so without this a program already in the inbox would be offered
/// again at every sign-in. One small text file per account under "Share", one share a line
/// (its id and its file on the service), written whole; the list keeps only the shares the
/// service still lists, so it never grows past the received list.
/// </summary>
public sealed class ImportedShares(IFileSystem files, string dataDirectory)
{
    /// <summary>Ending of an account's list, after its user id, in "Share".</summary>
    public const string FileSuffix = "_imported_shares.txt";

    public static ImportedShares Of(PlatformServices platform) => new(platform.Files, platform.Device.DataDirectory);

    /// <summary>Where the list of <paramref name="userId"/> is kept.</summary>
    public string PathOf(string? userId) => Path.Combine(dataDirectory, "Share", (userId ?? string.Empty) + FileSuffix);

    /// <summary>Notes <paramref name="share"/> as imported by <paramref name="userId"/>; false when the note could not be written.</summary>
    public bool Add(string? userId, ShareRecord share)
    {
        var keys = Read(userId);
        if (!keys.Add(Key(share)))
        {
            return true;
        }
        return Write(userId, keys);
    }

    /// <summary>
    /// The shares of <paramref name="listed"/> that <paramref name="userId"/> has not imported yet.
    /// Notes of shares the service no longer lists are dropped.
    /// </summary>
    public IReadOnlyList<ShareRecord> NotImported(string? userId, IReadOnlyList<ShareRecord> listed)
    {
        var keys = Read(userId);
        if (keys.Count == 0)
        {
            return listed;
        }
        var listedKeys = listed.Select(Key).ToHashSet(StringComparer.Ordinal);
        if (keys.RemoveWhere(k => !listedKeys.Contains(k)) > 0)
        {
            Write(userId, keys);
        }
        return [.. listed.Where(s => !keys.Contains(Key(s)))];
    }

    // A share with no id is not one the service can give twice; its key never matches a note.
    private static string Key(ShareRecord share) => share.Id.Length == 0 ? "\n" : share.Id + "\t" + share.File;

    private HashSet<string> Read(string? userId)
    {
        var path = PathOf(userId);
        try
        {
            if (!files.FileExists(path))
            {
                return new HashSet<string>(StringComparer.Ordinal);
            }
            return files.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(line => line.Contains('\t', StringComparison.Ordinal))
                .ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable list offers the shares again: nothing is lost by that.
            return new HashSet<string>(StringComparer.Ordinal);
        }
    }

    private bool Write(string? userId, HashSet<string> keys)
    {
        try
        {
            AtomicFile.WriteAllText(files, PathOf(userId), string.Concat(keys.Order(StringComparer.Ordinal).Select(k => k + "\n")));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
