using System.Globalization;
using System.Text;

namespace Solvenna.Core.Platform;

/// <summary>
/// A name that came from outside (an archive entry, a catalogue field, a stored file name) as a
/// message or a log line may show it: in quotes, every control, format and direction character
/// shown as "?", and cut after <see cref="MaxShown"/> characters, so a name can never break a
/// message into lines, turn its text around or push the rest of it off the screen.
/// </summary>
public static class OutsideName
{
    /// <summary>The most characters of a name a message shows.</summary>
    public const int MaxShown = 64;

    /// <summary>The name in quotes, made safe to show.</summary>
    public static string Quote(string? name) => "\"" + Shown(name) + "\"";

    /// <summary>The name made safe to show, without quotes.</summary>
    public static string Shown(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }
        var shown = new StringBuilder(Math.Min(name.Length, MaxShown + 1));
        var count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (count == MaxShown)
            {
                return shown.Append('…').ToString();
            }
            shown.Append(IsUnsafe(rune) ? "?" : rune.ToString());
            count++;
        }
        return shown.ToString();
    }

    /// <summary>True for what never belongs in a shown name: control, format (direction marks and overrides), separator and unassigned characters.</summary>
    public static bool IsUnsafe(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;

    /// <summary>True for the characters that change the direction text is shown in (marks, embeddings, overrides, isolates).</summary>
    public static bool IsDirectionControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
