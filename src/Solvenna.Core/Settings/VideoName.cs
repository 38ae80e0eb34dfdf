using Solvenna.Core.Media;

namespace Solvenna.Core.Settings;

/// <summary>
/// The explainer video's file name, which comes from the catalogue: it names a file in the data
/// directory and one path segment of the video's address. Only a plain name with a video
/// extension is used, so a catalogue cannot make the app overwrite the inbox, the auto-login
/// file or anything else it keeps.
/// </summary>
public static class VideoName
{
    /// <summary>The endings a video file may have.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".mp4", ".webm", ".mkv", ".mov"];

    /// <summary>Where the videos are published, after the service's base address.</summary>
    public const string Folder = "/wp-content/uploads/audio/";

    /// <summary>True when <paramref name="name"/> is a plain file name ending in a video extension.</summary>
    public static bool IsAllowed(string? name) =>
        StoredName.IsPlain(name) && Extensions.Any(e => name!.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>The cached video in <paramref name="dataDirectory"/>, or unset when the name is refused.</summary>
    public static string? PathOf(string dataDirectory, string? name) =>
        IsAllowed(name) ? StoredName.Join(dataDirectory, name) : null;

    /// <summary>
    /// The download address: the base address, the video folder, the name percent-encoded as one
    /// path segment, and "?ver=" with <paramref name="version"/>, so no cache in between answers
    /// with an older file.
    /// </summary>
    public static string Address(string baseAddress, string name, int version) =>
        baseAddress + Folder + Uri.EscapeDataString(name) + "?ver=" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
