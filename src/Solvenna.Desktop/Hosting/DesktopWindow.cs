using Raylib_cs;

namespace Solvenna.Desktop.Hosting;

/// <summary>Opens the portrait window: titled, resizable, 60 frames a second, sized to fit the monitor.</summary>
public static class DesktopWindow
{
    public const string Title = "Solvenna";
    public const int Width = 540;
    public const int Height = 960;

    public static void Open(bool hidden = false)
    {
        // SOLVENNA_RAYLIB_LOG=info shows raylib's own start-up lines (devices, backends) when something is off.
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("SOLVENNA_RAYLIB_LOG") == "info" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, Title);
        // Escape is the device's back key, not a way out of the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(Width / 2, Height / 2);
        FitToMonitor();
    }

    /// <summary>Scales the first window down, keeping its shape, when the monitor is shorter than the layout.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var available = Raylib.GetMonitorHeight(monitor) - 64;
        if (available > 0 && available < Height)
        {
            var h = Math.Max(Height / 2, available);
            Raylib.SetWindowSize(h * Width / Height, h);
        }
    }
}
