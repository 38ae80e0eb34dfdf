namespace Solvenna.Core.Media;

/// <summary>
/// Joins a file name that came from outside (catalogue, inbox item, share, import) to the folder
/// it belongs in. Only a plain name is accepted, so no such name can reach another folder,
/// another drive or another scheme.
/// </summary>
public static class StoredName
{
    /// <summary>Longest name accepted.</summary>
    public const int MaxLength = 128;

    /// <summary>
    /// True for a plain name: letters, digits, blanks, ".", "_" and "-", not starting with a dot,
    /// 1 to <see cref="MaxLength"/> characters.
    /// </summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.')
        {
            return false;
        }
        foreach (var c in name)
        {
            // Separators, ":" (drives and "file:"), control characters and surrogates all fall outside.
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '.' or '_' or '-'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// <paramref name="folder"/> joined with <paramref name="name"/>, or unset when the name is
    /// not plain. The caller shows its own message for a refused name and writes nothing.
    /// </summary>
    public static string? Join(string folder, string? name)
    {
        if (!IsPlain(name))
        {
            return null;
        }
        var path = Path.Join(folder, name);
        // The character rule already keeps the name inside; this guards the rule itself.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal) ? path : null;
    }
}
