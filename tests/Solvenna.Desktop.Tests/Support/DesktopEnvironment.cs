using System.Diagnostics;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>Whether this machine has what the window, sound and video tests need (tools/desktop-env.sh sets it up).</summary>
public static class DesktopEnvironment
{
    private static readonly Lazy<string?> s_display = new(() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display: run `source tools/desktop-env.sh` first"
            : null);

    private static readonly Lazy<string?> s_sound = new(() =>
        Runs("pactl", "info") ? null : "no sound server: run `source tools/desktop-env.sh` first");

    private static readonly Lazy<string?> s_tools = new(() =>
        Runs("ffmpeg", "-version") && Runs("xdotool", "version") ? null : "ffmpeg or xdotool is missing: run `source tools/desktop-env.sh` first");

    /// <summary>Why window tests cannot run here, or unset.</summary>
    public static string? NoDisplay => s_display.Value;

    /// <summary>Why sound tests cannot run here, or unset.</summary>
    public static string? NoSound => s_sound.Value;

    /// <summary>Why tests that make fixtures or drive the pointer cannot run here, or unset.</summary>
    public static string? NoTools => s_tools.Value;

    public static bool Runs(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The repository's root folder (where Solvenna.sln is), for artifacts.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Solvenna.sln")))
                {
                    return dir.FullName;
                }
            }
            return Directory.GetCurrentDirectory();
        }
    }

    public static string Screenshot(string name) => Path.Combine(RepositoryRoot, "artifacts", "screenshots", name);
}

/// <summary>A test that needs the display; skipped, saying why, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = DesktopEnvironment.NoDisplay ?? DesktopEnvironment.NoTools;
    }
}

/// <summary>A table of cases that need the display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = DesktopEnvironment.NoDisplay ?? DesktopEnvironment.NoTools;
    }
}

/// <summary>A test that needs the sound server (and ffmpeg for its fixtures).</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        Skip = DesktopEnvironment.NoSound ?? DesktopEnvironment.NoTools ?? DesktopEnvironment.NoDisplay;
    }
}

/// <summary>A table of cases that need the sound server.</summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute()
    {
        Skip = DesktopEnvironment.NoSound ?? DesktopEnvironment.NoTools ?? DesktopEnvironment.NoDisplay;
    }
}
