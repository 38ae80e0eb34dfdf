using System.Diagnostics;
using Raylib_cs;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// The yardstick for the app's start-up: a raylib window opened the same way (same flags, same
/// size, same process kind) that presents one cleared frame and says when.
/// </summary>
public static class MinimalWindow
{
    public static int Run()
    {
        var sinceStart = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Minimal");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 12, 34, 255));
        Raylib.EndDrawing();
        Console.WriteLine("first-frame " + sinceStart.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }
}
