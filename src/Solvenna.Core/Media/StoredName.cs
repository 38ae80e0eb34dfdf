using System.Text;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Media;

/// <summary>
/// Joins a file name that came from outside (catalogue, inbox item, share, import) to the folder
/// it belongs in. A name is refused only when it could leave its folder, name the folder itself,
/// reach a drive or a scheme, or cannot be a file name at all; every other name is used as it is.
/// </summary>
public static class StoredName
{
    /// <summary>Longest name accepted, in UTF-8 bytes: what every desktop file system takes.</summary>
    public const int MaxBytes = 255;

    /// <summary>True when <paramref name="name"/> may be stored under its folder as it is.</summary>
    public static bool IsPlain(string? name) => Problem(name) is null;

    /// <summary>
    /// What is wrong with <paramref name="name"/>, as a sentence for the screen, or unset when
    /// nothing is: it is empty, "." or "..", contains "/", "\", ":", a control character or a
    /// character that turns the direction of the text (a name that shows as another one), or is
    /// longer than <see cref="MaxBytes"/> bytes.
    /// </summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "The file has no name.";
        }
        if (name is "." or "..")
        {
            return $"The file name {OutsideName.Quote(name)} is not allowed.";
        }
        foreach (var c in "/\\:")
        {
            if (name.Contains(c))
            {
                return $"The file name {OutsideName.Quote(name)} contains \"{c}\".";
            }
        }
        if (name.Any(char.IsControl))
        {
            return $"The file name {OutsideName.Quote(name)} contains a control character.";
        }
        if (name.Any(OutsideName.IsDirectionControl))
        {
            return $"The file name {OutsideName.Quote(name)} contains a character that turns the direction of the text.";
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxBytes)
        {
            return $"The file name is longer than {MaxBytes} bytes.";
        }
        return null;
    }

    /// <summary>
    /// <paramref name="folder"/> joined with <paramref name="name"/>, or unset when the name is
    /// refused. The caller shows its own message (or <see cref="Problem"/>) and writes nothing.
    /// </summary>
    public static string? Join(string folder, string? name)
    {
        if (!IsPlain(name))
        {
            return null;
        }
        var path = Path.Join(folder, name);
        // The rule already keeps the name inside; this guards the rule itself.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>The longest start of <paramref name="text"/> whose UTF-8 fits <paramref name="maxBytes"/>, never cutting a surrogate pair.</summary>
    public static string Fit(string text, int maxBytes)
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
