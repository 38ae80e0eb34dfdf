using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Solvenna.Core.AppState;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>Real windows for tests, and ways to let them run.</summary>
public static class TestHosts
{
    /// <summary>The whole app in a window, with the embedded service or pointed at nothing.</summary>
    public static (DesktopHost Host, EmbeddedService? Service) App(TempDirectory data, bool embedded)
    {
        var config = new AppConfig { BaseAddress = "http://127.0.0.1:9", AccessKey = "k" };
        EmbeddedService? service = null;
        if (embedded)
        {
            config = new AppConfig();
            var configuration = new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { ["Solvenna:Server:PasswordIterations"] = "1000" })
                .Build();
            service = EmbeddedService.Prepare(data.Path, configuration, config, NullLogger.Instance);
        }
        return (new DesktopHost(data.Path, config, NullLoggerFactory.Instance, service, Stopwatch.StartNew()), service);
    }

    /// <summary>A window with an empty scene, for tests that build their own.</summary>
    public static DesktopHost Empty(TempDirectory data) =>
        new(data.Path, new AppConfig { BaseAddress = "http://127.0.0.1:9" }, NullLoggerFactory.Instance, null, Stopwatch.StartNew(), build: false);

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="seconds"/> pass first.</summary>
    public static bool RunUntil(this DesktopHost host, Func<bool> done, double seconds = 10)
    {
        var end = host.Clock.RealTime + seconds;
        while (!done())
        {
            if (host.Clock.RealTime > end)
            {
                return false;
            }
            host.Frame();
        }
        return true;
    }

    /// <summary>
    /// Sends real pointer and key events to the window with xdotool while the window keeps
    /// drawing frames, so the events arrive as a person's would. <paramref name="steps"/> use
    /// window pixel coordinates through "{x}"-free absolute arguments built by the caller.
    /// </summary>
    public static void Xdotool(this DesktopHost host, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var end = host.Clock.RealTime + 20;
        while (!p.HasExited && host.Clock.RealTime < end)
        {
            host.Frame();
        }
        // A few more frames so the last events are polled and handled.
        for (var i = 0; i < 6; i++)
        {
            host.Frame();
        }
    }

    /// <summary>
    /// A press and release at a point, held for a few frames as a person's click is (raylib reads
    /// the button's state once a frame, so a press and release between two frames is not seen).
    /// </summary>
    public static void Tap(this DesktopHost host, (int X, int Y) at) =>
        host.Xdotool("mousemove", S(at.X), S(at.Y), "sleep", "0.05", "mousedown", "1", "sleep", "0.06", "mouseup", "1");

    /// <summary>A key held with a modifier, long enough for a frame to see both down.</summary>
    public static void Chord(this DesktopHost host, string modifier, string key) =>
        host.Xdotool("keydown", modifier, "sleep", "0.05", "key", key, "sleep", "0.05", "keyup", modifier);

    /// <summary>Screen coordinates (for xdotool) of a point of the window given in window pixels.</summary>
    public static (int X, int Y) OnScreen(float windowX, float windowY)
    {
        var at = Raylib.GetWindowPosition();
        return ((int)(at.X + windowX), (int)(at.Y + windowY));
    }

    public static string S(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
