using Raylib_cs;

namespace Solvenna.Desktop.Device;

/// <summary>Dots per inch of the window's monitor, from its reported physical size or else the desktop's content scale.</summary>
public static class ScreenDensity
{
    /// <summary>0 when neither the monitor nor the desktop says.</summary>
    public static float Measure()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var widthMm = Raylib.GetMonitorPhysicalWidth(monitor);
        var widthPx = Raylib.GetMonitorWidth(monitor);
        var fromSize = FromPhysical(widthPx, widthMm);
        if (fromSize > 0)
        {
            return fromSize;
        }
        var scale = Raylib.GetWindowScaleDPI();
        return scale.X > 0 && Math.Abs(scale.X - 1f) > 0.01f ? 96f * scale.X : 0f;
    }

    /// <summary>Pixels per inch from a width in pixels and millimetres; 0 for sizes no real monitor has.</summary>
    public static float FromPhysical(int widthPx, int widthMm) =>
        widthPx > 0 && widthMm >= 50 ? widthPx / (widthMm / 25.4f) : 0f;
}
