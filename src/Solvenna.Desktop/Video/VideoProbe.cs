/*
 * Gets a video's facts by running ffprobe twice through Ask, first for the first video stream and
 * then for the first audio stream. Run returns null when the video answer is missing, has fewer
 * than three fields or gives no positive size, and the audio question is then not asked. A usable
 * answer looks like "1920,1080,30000/1001", whose last field Rate turns into a number.
 */
using System.Diagnostics;
using System.Globalization;

namespace Solvenna.Desktop.Video;

/// <summary>A video's picture size, frame rate and whether it has sound, as ffprobe reports them.</summary>
public sealed record VideoProbe(int Width, int Height, double FramesPerSecond, bool HasAudio)
{
    public static VideoProbe? Run(string ffprobe, string file)
    {
        var video = Ask(ffprobe, file, "v:0", "stream=width,height,r_frame_rate");
        if (video is null)
        {
            return null;
        }
        var parts = video.Split(',');
        if (parts.Length < 3
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            || w <= 0 || h <= 0)
        {
            return null;
        }
        var audio = Ask(ffprobe, file, "a:0", "stream=codec_type");
        return new VideoProbe(w, h, Rate(parts[2]), !string.IsNullOrWhiteSpace(audio));
    }

    /// <summary>
    /// The rate arrives as a fraction: "30000/1001" gives about 29.97, "90000/1" is clamped to 60,
    /// and "0/0" fails the d &gt; 0 test and falls back to 25.
    /// </summary>
    private static double Rate(string text)
    {
        var r = text.Split('/');
        if (r.Length == 2
            && double.TryParse(r[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(r[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && n > 0)
        {
            return Math.Clamp(n / d, 1, 60);
        }
        return 25;
    }

    private static string? Ask(string ffprobe, string file, string stream, string entries)
    {
        var start = new ProcessStartInfo(ffprobe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", stream, "-show_entries", entries, "-of", "csv=p=0", file })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start);
        if (p is null)
        {
            return null;
        }
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        // Only the first line counts. Empty output with exit code 0 comes back as "", which Run
        // reads as no audio.
        return p.ExitCode == 0 ? output.Trim().Split('\n')[0].Trim() : null;
    }
}
