using Solvenna.Core.Platform;

namespace Solvenna.Core.Render;

/// <summary>
/// The user's music folder: <c>XDG_MUSIC_DIR</c> from the environment, else from the user's
/// folder list (<c>user-dirs.dirs</c> in the configuration folder), else <c>~/Music</c>.
/// </summary>
public static class MusicFolder
{
    public static string Of(Func<string, string?> environment, IFileSystem files)
    {
        var home = environment("HOME") is { Length: > 0 } h ? h : "/";
        if (environment("XDG_MUSIC_DIR") is { Length: > 0 } set)
        {
            return Expand(set, home);
        }
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Join(home, ".config");
        var list = Path.Join(config, "user-dirs.dirs");
        try
        {
            if (files.FileExists(list))
            {
                using var reader = new StreamReader(files.OpenRead(list));
                while (reader.ReadLine() is { } line)
                {
                    var text = line.Trim();
                    if (text.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                    {
                        var value = text["XDG_MUSIC_DIR=".Length..].Trim().Trim('"');
                        if (value.Length > 0)
                        {
                            return Expand(value, home);
                        }
                    }
                }
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            // An unreadable list: the usual folder.
        }
        return Path.Join(home, "Music");
    }

    /// <summary>A typed folder: "~" and "$HOME" at its start are the home folder; a relative one is refused (unset).</summary>
    public static string? Typed(string text, Func<string, string?> environment)
    {
        var home = environment("HOME") is { Length: > 0 } h ? h : "/";
        var folder = Expand(text.Trim(), home);
        return Path.IsPathFullyQualified(folder) ? Path.GetFullPath(folder) : null;
    }

    private static string Expand(string value, string home)
    {
        if (value == "~" || value.StartsWith("~/", StringComparison.Ordinal))
        {
            return Path.Join(home, value[1..]);
        }
        if (value.StartsWith("$HOME", StringComparison.Ordinal))
        {
            return Path.Join(home, value["$HOME".Length..]);
        }
        return value;
    }
}

/// <summary>Shows a folder in the desktop's file manager.</summary>
public interface IFolderOpener
{
    /// <summary>Opens <paramref name="folder"/>; the reason when it could not, else unset.</summary>
    string? Open(string folder);
}

/// <summary>A host without a file manager: remembers what it was asked to open.</summary>
public sealed class RecordingFolderOpener : IFolderOpener
{
    public List<string> Opened { get; } = new();

    public string? Open(string folder)
    {
        Opened.Add(folder);
        return null;
    }
}
