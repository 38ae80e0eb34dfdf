/*
 * Measures mono samples with ffmpeg, which gives tests a loudness figure that does not come from
 * the app's own code. Measure writes the samples through the app's WAV encoder, runs the filter
 * over the file and has the two patterns pick the figures out of the log. It needs ffmpeg on the
 * path, and the WAV it writes stays in the caller's folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Design;

/// <summary>The reference loudness meter: ffmpeg's ebur128 filter over a WAV file, run with an argument list.</summary>
public static partial class EbuR128
{
    /// <summary>Writes <paramref name="samples"/> as a 16-bit WAV (as the app stores a take) and measures its integrated loudness and true peak.</summary>
    public static (double Lufs, double TruePeak) Measure(string folder, string name, float[] samples, int rate)
    {
        var path = Path.Combine(folder, name + ".wav");
        var clip = new MemoryClip(name, samples.Length, 1, rate, samples);
        using (var file = WavEncoder.CreateEmpty(path))
        {
            WavEncoder.ConvertAndWrite(file, clip);
            WavEncoder.WriteHeader(file, clip);
        }
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-hide_banner", "-nostats", "-i", path, "-af", "ebur128=peak=true", "-f", "null", "-" })
        {
            start.ArgumentList.Add(argument);
        }
        using var ffmpeg = Process.Start(start)!;
        // ffmpeg logs to standard error, the filter's figures included, so the result is read from
        // there.
        var output = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.StandardOutput.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        // The filter also logs running values under the same labels while it works, so only the
        // text from the last summary on is searched.
        var summary = output[output.LastIndexOf("Summary:", StringComparison.Ordinal)..];
        return (Number(IntegratedLine().Match(summary)), Number(PeakLine().Match(summary)));
    }

    private static double Number(Match match)
    {
        Assert.True(match.Success, "ffmpeg printed no measurement");
        // ffmpeg prints a decimal point whatever the machine's culture, so the parse must not
        // depend on it.
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"I:\s+(-?[\d.]+|-inf) LUFS")]
    private static partial Regex IntegratedLine();

    [GeneratedRegex(@"Peak:\s+(-?[\d.]+|-inf) dBFS")]
    private static partial Regex PeakLine();
}
