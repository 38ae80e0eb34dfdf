using System.Security.Cryptography;
using System.Text;

namespace Solvenna.Core.Media;

/// <summary>
/// Names of the affirmation recordings. A new program's recordings are named once, from the
/// program's name, and the inbox item keeps the names it got; every reader then joins the
/// stored name through <see cref="PathOf"/>, so a name is never rebuilt from the program's name.
/// </summary>
public static class RecordingNames
{
    /// <summary>The folder under the data directory that holds every recording.</summary>
    public const string Folder = "Recordings";

    /// <summary>The characters some desktop file system refuses in a name; each becomes "_".</summary>
    private const string Unsafe = "<>:\"|?*";

    /// <summary>
    /// The file name of recording <paramref name="slot"/> of a new program: the program's name in
    /// lower case without blanks and slashes, with each of <c>&lt; &gt; : " | ? *</c> and every
    /// control character made "_", then "AudioRecorder", the slot and ".wav". A program name too
    /// long for a file name is shortened and given a short digest of the whole, so two long names
    /// that start alike still get their own files.
    /// </summary>
    public static string For(string? programName, int slot)
    {
        var suffix = "AudioRecorder" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".wav";
        var stem = Stem(programName);
        var room = StoredName.MaxBytes - suffix.Length;
        if (Encoding.UTF8.GetByteCount(stem) > room)
        {
            var digest = "~" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(stem)))[..8];
            stem = Shorten(stem, room - digest.Length) + digest;
        }
        return stem + suffix;
    }

    /// <summary>The path of a stored recording name, or unset when the name is refused (<see cref="StoredName"/>).</summary>
    public static string? PathOf(string dataDirectory, string? name) =>
        StoredName.Join(Path.Join(dataDirectory, Folder), name);

    private static string Stem(string? programName)
    {
        var stem = new StringBuilder();
        foreach (var c in (programName ?? string.Empty).ToLowerInvariant())
        {
            if (c is ' ' or '/' or '\\')
            {
                continue;
            }
            stem.Append(char.IsControl(c) || Unsafe.Contains(c) ? '_' : c);
        }
        return stem.ToString();
    }

    // The longest start of the text that fits the bytes, never cutting a surrogate pair.
    private static string Shorten(string text, int maxBytes)
    {
        var end = text.Length;
        while (end > 0 && Encoding.UTF8.GetByteCount(text.AsSpan(0, end)) > maxBytes)
        {
            end--;
            if (end > 0 && char.IsHighSurrogate(text[end - 1]))
            {
                end--;
            }
        }
        return text[..end];
    }
}
