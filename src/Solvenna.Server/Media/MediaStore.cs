namespace Solvenna.Server.Media;

/// <summary>
/// The audio and video files the catalogue names, under one media folder. Catalogue addresses are
/// host-independent paths such as "audio/inductions/calm.ogg"; an absolute http(s) address is read by
/// its path, so a catalogue written for a public host still maps here.
/// </summary>
internal sealed class MediaStore(string root)
{
    private readonly string _root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    public string Root => _root;

    public string VideoFolder => Path.Combine(_root, "videos");

    /// <summary>
    /// The file an address names, or null. Every segment must be a plain name: no "..", no leading dot,
    /// no backslash or drive colon, no links; the result must lie inside the media folder.
    /// </summary>
    public string? Resolve(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }
        var path = address.Trim();
        // Only web addresses are read as addresses; on Unix "/audio/x.ogg" would otherwise parse as a file URI.
        if (path.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(path, UriKind.Absolute, out var absolute) ||
                (absolute.Scheme != Uri.UriSchemeHttp && absolute.Scheme != Uri.UriSchemeHttps))
            {
                return null;
            }
            path = Uri.UnescapeDataString(absolute.AbsolutePath);
        }
        var segments = path.TrimStart('/').Split('/');
        if (segments.Any(s => !IsPlainName(s)))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine([_root, .. segments]));
        if (!full.StartsWith(_root, StringComparison.Ordinal))
        {
            return null;
        }
        var info = new FileInfo(full);
        return info.Exists && info.LinkTarget is null ? full : null;
    }

    public static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".ogg" => "audio/ogg",
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };

    private static bool IsPlainName(string segment) =>
        segment.Length is > 0 and <= 255 &&
        segment[0] != '.' &&
        !segment.Any(c => c is '\\' or ':' || char.IsControl(c));
}
