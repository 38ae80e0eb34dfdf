using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// The yardsticks for the app's start-up and rest: a raylib window opened with the app's own flags
/// (size, resizing, multisampling only where the app asks for it), in the same kind of process.
/// </summary>
public static class MinimalWindow
{
    /// <summary>Presents one frame showing the logo, as the app's intro does, and says when.</summary>
    public static int FirstFrame()
    {
        var sinceStart = Stopwatch.StartNew();
        Open();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Palette.Night);
        var centre = new Vector2(Raylib.GetRenderWidth() / 2f, Raylib.GetRenderHeight() / 2f);
        new SpritePainter().Draw(new Core.Scene.Image { Sprite = "logo" }, new Rectangle(centre.X - 100, centre.Y - 100, 200, 200), 1);
        Raylib.EndDrawing();
        Console.WriteLine("first-frame " + sinceStart.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Presents one frame, then rests the way the app does (a sleep to each frame's tick and a poll of the window) for <paramref name="seconds"/>.</summary>
    public static int Idle(double seconds)
    {
        Open();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Palette.Night);
        Raylib.EndDrawing();
        Console.WriteLine("first-frame");
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0.0005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            next = Math.Max(next + (1.0 / 60.0), clock.Elapsed.TotalSeconds);
            Raylib.PollInputEvents();
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Opens the window as the app does, for a benchmark that draws in it.</summary>
    public static void OpenWindow() => Open();

    private static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (DesktopWindow.WantsMultisampling(Environment.GetEnvironmentVariable))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DesktopWindow.Width, DesktopWindow.Height, "Minimal");
        Raylib.SetTargetFPS(0);
    }
}
