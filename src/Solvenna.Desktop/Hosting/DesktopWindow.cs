using Raylib_cs;

namespace Solvenna.Desktop.Hosting;

/// <summary>Opens the portrait window: titled, resizable, 60 frames a second, sized to fit the monitor.</summary>
public static class DesktopWindow
{
    public const string Title = "Solvenna";
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>Opens the window; true when it was asked for 4× multisampling (smooth edges from the graphics card).</summary>
    public static bool Open(bool hidden = false)
    {
        // SOLVENNA_RAYLIB_LOG=info shows raylib's own start-up lines (devices, backends) when something is off.
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("SOLVENNA_RAYLIB_LOG") == "info" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        var multisampled = WantsMultisampling(Environment.GetEnvironmentVariable);
        if (multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, Title);
        // Escape is the device's back key, not a way out of the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself (and rests between them when nothing changes).
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(Width / 2, Height / 2);
        FitToMonitor();
        return multisampled;
    }

    /// <summary>
    /// Multisampling is nearly free on a graphics card but doubles the frame time of software
    /// OpenGL, so it is left off where software rendering is asked for; the painter then softens
    /// edges itself. SOLVENNA_MSAA=1 or 0 decides outright.
    /// </summary>
    public static bool WantsMultisampling(Func<string, string?> environment) => environment("SOLVENNA_MSAA") switch
    {
        "1" => true,
        "0" => false,
        _ => environment("LIBGL_ALWAYS_SOFTWARE") is not ("1" or "true"),
    };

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
