using System.Diagnostics;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>Small media files made with ffmpeg once per run: tones in every supported format and a short video.</summary>
public static class Fixtures
{
    private static readonly string s_folder = Path.Combine(Path.GetTempPath(), "solvenna-desktop-fixtures-" + Environment.ProcessId);
    private static readonly object s_gate = new();

    static Fixtures()
    {
        // The folder is this run's alone: it goes when the test process ends, and folders left by runs
        // that were killed go at the next run.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(s_folder);
        foreach (var stale in Directory.EnumerateDirectories(Path.GetTempPath(), "solvenna-desktop-fixtures-*"))
        {
            if (int.TryParse(Path.GetFileName(stale)["solvenna-desktop-fixtures-".Length..], out var pid) && !IsRunning(pid))
            {
                TryDelete(stale);
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A 3-second 440 Hz stereo tone; <paramref name="extension"/> is "ogg", "mp3" or "wav".</summary>
    public static string Tone(string extension) => Make("tone." + extension, "-f", "lavfi", "-i", "sine=frequency=440:duration=3:sample_rate=44100", "-ac", "2", "-q:a", "4");

    /// <summary>An 8-second 441 Hz stereo tone (100 samples a period), for recordings that look for gaps and skips.</summary>
    public static string ContinuousTone() => Make("continuous.wav", "-f", "lavfi", "-i", "sine=frequency=441:duration=8:sample_rate=44100", "-ac", "2");

    /// <summary>Five minutes of a quiet 441 Hz stereo tone in Ogg Vorbis: a program's music that outlasts a test.</summary>
    public static string LongTone() => Make("long-tone.ogg", "-f", "lavfi", "-i", "sine=frequency=441:duration=300:sample_rate=44100", "-ac", "2", "-c:a", "libvorbis", "-q:a", "2");

    /// <summary>Four seconds of stereo silence, larger than a cached file must be.</summary>
    public static string Silence() => Make("silence.wav", "-f", "lavfi", "-i", "anullsrc=r=44100:cl=stereo", "-t", "4", "-c:a", "pcm_s16le");

    /// <summary>A 1 kHz tone long enough to be heard by the microphone while it records.</summary>
    public static string LoudTone() => Make("loud.wav", "-f", "lavfi", "-i", "sine=frequency=1000:duration=4:sample_rate=44100", "-af", "volume=6", "-ac", "1");

    /// <summary>Five seconds of mono sound: silence for the first 2.5 s, then a loud 1 kHz tone.</summary>
    public static string SilenceThenTone() => Make("silence-then-tone.wav", "-f", "lavfi", "-i", "sine=frequency=1000:duration=5:sample_rate=44100", "-af", "volume=6,volume=volume=0:enable='lt(t,2.5)'", "-ac", "1");

    /// <summary>A 1.5-second 160×120 test picture with sound.</summary>
    public static string Video() => Make("clip.mp4", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=20:duration=1.5", "-f", "lavfi", "-i", "sine=frequency=300:duration=1.5", "-pix_fmt", "yuv420p", "-shortest");

    /// <summary>A file made once per run by ffmpeg from <paramref name="args"/> (its inputs and options, the output name last).</summary>
    public static string Made(string name, params string[] args) => Make(name, args);

    private static string Make(string name, params string[] args)
    {
        lock (s_gate)
        {
            Directory.CreateDirectory(s_folder);
            var path = Path.Combine(s_folder, name);
            if (File.Exists(path))
            {
                return path;
            }
            var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-y" }.Concat(args).Append(path))
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("ffmpeg could not make " + name + ": " + err);
            }
            return path;
        }
    }
}
