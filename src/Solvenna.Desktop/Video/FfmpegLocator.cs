/*
 * Tries the directories of the given path, or of PATH when that is null, in order and returns the
 * first file with exactly the given name, or null.
 */
namespace Solvenna.Desktop.Video;

/// <summary>Finds the ffmpeg and ffprobe commands on the PATH.</summary>
public static class FfmpegLocator
{
    public static string? Find(string command, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, command);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
