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

    /// <summary>Recordings of one program.</summary>
    public const int Slots = 10;

    /// <summary>The characters some desktop file system refuses in a name; each becomes "_".</summary>
    private const string Unsafe = "<>:\"|?*";

    /// <summary>
    /// The file name of recording <paramref name="slot"/> of a new program: the program's name in
    /// lower case without blanks and slashes, with each of <c>&lt; &gt; : " | ? *</c> and every
    /// control character made "_", then "AudioRecorder", the slot and ".wav". A program name too
    /// long for a file name is shortened and given a short digest of the whole, so two long names
    /// that start alike still get their own files.
    /// </summary>
    public static string For(string? programName, int slot) => For(programName, slot, 1);

    /// <summary>
    /// The file name of recording <paramref name="slot"/> with the stem numbered: number 1 is the
    /// plain name of <see cref="For(string?, int)"/>, 2 and up follow the stem ("calmmind2AudioRecorder3.wav").
    /// </summary>
    public static string For(string? programName, int slot, int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        var suffix = (number > 1 ? number.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty)
            + "AudioRecorder" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".wav";
        var stem = Stem(programName);
        var room = StoredName.MaxBytes - suffix.Length;
        if (Encoding.UTF8.GetByteCount(stem) > room)
        {
            var digest = "~" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(stem)))[..8];
            stem = StoredName.Fit(stem, room - digest.Length) + digest;
        }
        return stem + suffix;
    }

    /// <summary>
    /// The smallest stem number whose ten names <paramref name="taken"/> holds none of: two
    /// programs whose names give one stem ("Calm Mind", "Calm mind") then keep their own files.
    /// </summary>
    public static int FreeNumber(string? programName, IReadOnlySet<string> taken)
    {
        for (var number = 1; ; number++)
        {
            var free = true;
            for (var slot = 1; slot <= Slots && free; slot++)
            {
                free = !taken.Contains(For(programName, slot, number));
            }
            if (free)
            {
                return number;
            }
        }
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
}
