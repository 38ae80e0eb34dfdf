/*
 * Starts the app's executable on a temporary data directory and judges it from outside, by its
 * exit code, its two output streams and the files it leaves. Each test lays out a saved program
 * with RenderLayout.Put, starts the app with a --render command line and waits for it to end
 * within a limit before it reads the exit code. Finished files go through Probe, which asks
 * ffprobe for their length, and in one test for their channels, rate and tags too. Both tools run
 * through Run, so ffprobe and ffmpeg must be installed where a bare name finds them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Render;

/// <summary>The app's executable rendering a saved program with <c>--render</c>, and the files it writes as ffprobe and ffmpeg read them.</summary>
public sealed class RenderCommandTests
{
    [WindowTheory]
    [InlineData("opus", ".opus", 48000)] // Opus always decodes at 48 kHz
    [InlineData("mp3", ".mp3", 44100)]
    [InlineData("aac", ".m4a", 44100)]
    [InlineData("wav", ".wav", 44100)]
    public void TheRenderedFileHasTheProgramsLengthChannelsRateAndTagsAndDecodesCleanly(string format, string extension, int rate)
    {
        using var data = new TempDirectory();
        RenderLayout.Put(data, technique: 8, music: 40);
        var output = data.File("out/evening" + extension);

        using var app = AppProcess.Start(["--data-dir", data.Path, "--render", RenderLayout.Name, "--out", output, "--format", format]);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "the render never ended");

        Assert.True(app.ExitCode == RenderCommand.Written, $"exit {app.ExitCode}: {app.Errors}");
        // Standard output carries the path alone, while progress goes to the error stream, so a
        // script can take the path without filtering.
        Assert.Equal(output, app.Output.Trim());
        Assert.Contains("100 %", app.Errors);
        var probe = Probe(output);
        var stream = probe.GetProperty("streams")[0];
        Assert.Equal(2, stream.GetProperty("channels").GetInt32());
        // ffprobe gives the rate and the duration as JSON strings but the channels as a number.
        // The invariant culture keeps "40.05" readable on a machine that writes decimals with a
        // comma.
        Assert.Equal(rate, int.Parse(stream.GetProperty("sample_rate").GetString()!, CultureInfo.InvariantCulture));
        var duration = double.Parse(probe.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        // No --minutes is passed, so the 40 s track sets the length; the margin leaves room for
        // what an encoder adds or trims at the ends.
        Assert.InRange(duration, 39.9, 40.15);
        var tags = Tags(probe);
        Assert.Equal(RenderLayout.Name, tags["title"]);
        Assert.Equal("Relaxation and affirmation program: Slow Breathing with Soft Waves", tags["comment"]);
        // The null output decodes the whole file and keeps nothing. ffmpeg can exit with 0 after
        // reporting damaged frames, so the error text must be empty as well.
        var (code, errors) = Run("ffmpeg", "-v", "error", "-i", output, "-f", "null", "-");
        Assert.True(code == 0 && errors.Trim().Length == 0, $"the file did not decode cleanly: {errors}");
        Assert.Empty(Directory.GetFiles(data.File("out"), ".*")); // no partial file stays
    }

    [WindowFact]
    public void ATakenNameGetsTheNextNumberAndAChosenLengthIsKept()
    {
        using var data = new TempDirectory();
        RenderLayout.Put(data, technique: 8, music: 40);
        Directory.CreateDirectory(data.File("out"));
        File.WriteAllText(data.File("out/evening.wav"), "keep");

        // The upper-case name must still find "Evening Calm", and --out names a file that already
        // exists.
        using var app = AppProcess.Start(["--data-dir", data.Path, "--render", RenderLayout.Name.ToUpperInvariant(), "--out", data.File("out/evening.wav"), "--minutes", "15"]);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "the render never ended");

        Assert.True(app.ExitCode == RenderCommand.Written, $"exit {app.ExitCode}: {app.Errors}");
        Assert.Equal(data.File("out/evening (2).wav"), app.Output.Trim());
        Assert.Equal("keep", File.ReadAllText(data.File("out/evening.wav")));
        var duration = double.Parse(Probe(data.File("out/evening (2).wav")).GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        // 15 minutes are 900 s, far past the 40 s track, so a render that ignored --minutes would
        // fail here.
        Assert.Equal(900, duration, 0.01);
    }

    [WindowTheory]
    [InlineData(RenderCommand.NoSuchProgram, "No program named \"Nothing\"", "--render", "Nothing", "--out", "x.wav")]
    [InlineData(RenderCommand.Usage, "--minutes is 15 to 90", "--render", RenderLayout.Name, "--out", "x.wav", "--minutes", "5")]
    [InlineData(RenderCommand.Usage, "Unknown format \"flac\"", "--render", RenderLayout.Name, "--out", "x.flac", "--format", "flac")]
    [InlineData(RenderCommand.Usage, "ends in .mp3, but the format is opus", "--render", RenderLayout.Name, "--out", "x.mp3", "--format", "opus")]
    [InlineData(RenderCommand.Usage, "--render needs --out FILE", "--render", RenderLayout.Name)]
    [InlineData(RenderCommand.MediaMissing, "the music \"Soft Waves\"", "--render", RenderLayout.Name, "--out", "x.wav", "missing")]
    public void AFailedRenderSaysWhyWithItsOwnExitCodeAndWritesNothing(int exit, string message, params string[] args)
    {
        using var data = new TempDirectory();
        RenderLayout.Put(data, technique: 8, music: 40);
        // A last argument of "missing" is a mark for this test, not for the app: it deletes the
        // cached track and is cut off before the start.
        if (args[^1] == "missing")
        {
            File.Delete(data.File("Audios/music.mp3"));
            args = args[..^1];
        }
        // Arguments that begin with a small x are file names and move into the temporary out
        // folder. A new case must not use such a word for anything else.
        using var app = AppProcess.Start(["--data-dir", data.Path, .. args.Select(a => a.StartsWith('x') ? data.File("out/" + a) : a)]);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the render never ended");
        Assert.Equal(exit, app.ExitCode);
        Assert.Contains(message, app.Errors);
        Assert.False(Directory.Exists(data.File("out")) && Directory.EnumerateFileSystemEntries(data.File("out")).Any());
    }

    private static JsonElement Probe(string path)
    {
        var (code, text) = Run("ffprobe", "-v", "error", "-print_format", "json", "-show_format", "-show_streams", path);
        Assert.True(code == 0, "ffprobe failed: " + text);
        // The clone does not depend on the JsonDocument, so it can be returned without it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    // The tags, from the container or (Ogg) the stream, by lower-case name.
    private static Dictionary<string, string> Tags(JsonElement probe)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var holder in new[] { probe.GetProperty("format"), probe.GetProperty("streams")[0] })
        {
            if (holder.TryGetProperty("tags", out var found))
            {
                foreach (var tag in found.EnumerateObject())
                {
                    // The container is read first and TryAdd keeps the first value, so its tag
                    // wins over the stream's. A stream's "TITLE" is found as "title".
                    tags.TryAdd(tag.Name.ToLowerInvariant(), tag.Value.GetString()!);
                }
            }
        }
        return tags;
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // ArgumentList quotes each argument itself, so a path with a space, such as "evening
            // (2).wav", arrives whole.
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Both pipes are drained at once: read one after the other, a full second pipe would block
        // the tool and this method with it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // ffprobe's answer is its standard output; for ffmpeg the caller needs the error text.
        return (p.ExitCode, file == "ffprobe" ? stdout.GetAwaiter().GetResult() : stderr);
    }
}
