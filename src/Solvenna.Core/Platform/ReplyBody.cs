namespace Solvenna.Core.Platform;

/// <summary>
/// Where the body of a successful reply goes: into memory up to a limit (function replies, pages,
/// the catalogue), or into a temporary file as it arrives (audio, video, archives), so memory stays
/// flat whatever the size. The body of an error status always comes as text, up to <see cref="TextLimit"/>.
/// </summary>
public sealed record ReplyBody
{
    /// <summary>The limit of function replies and pages: 1 MB.</summary>
    public const long TextLimit = 1024 * 1024;

    /// <summary>The limit of the catalogue document: 16 MB.</summary>
    public const long CatalogueLimit = 16 * 1024 * 1024;

    private ReplyBody(long limit, string? folder, DownloadLimits? download = null)
    {
        Limit = limit;
        Folder = folder;
        Download = download;
    }

    /// <summary>A text reply of at most <see cref="TextLimit"/> bytes.</summary>
    public static ReplyBody Text { get; } = new(TextLimit, null);

    /// <summary>A reply kept in memory, of at most <paramref name="limit"/> bytes.</summary>
    public static ReplyBody TextUpTo(long limit) => new(limit, null);

    /// <summary>
    /// A reply streamed into a temporary file in <paramref name="folder"/> (created when missing),
    /// of at most <paramref name="limit"/> bytes (no limit unless given). Give the folder the body
    /// will end up in, so moving it into place is one rename.
    /// </summary>
    public static ReplyBody File(string folder, long limit = long.MaxValue) => new(limit, folder);

    /// <summary>
    /// A download of a kind (audio, video, archive) streamed into a temporary file in
    /// <paramref name="folder"/>, held to the kind's size cap, deadline and slowest rate.
    /// </summary>
    public static ReplyBody File(string folder, DownloadLimits limits) => new(limits.MaxBytes, folder, limits);

    /// <summary>The download's deadline and slowest rate; unset for a body held only to its size.</summary>
    public DownloadLimits? Download { get; }

    /// <summary>Most bytes the body may have.</summary>
    public long Limit { get; }

    /// <summary>The folder of the temporary file; unset for a body kept in memory.</summary>
    public string? Folder { get; }
}
