using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// Whether a window can open here. Raylib's window layer crashes the process when it cannot reach
/// a display, so the app asks the X server itself first and, without one, says what to do.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Why no window can open, or unset when the display answers.</summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="connects">Tries the X display named by DISPLAY; true when it answers.</param>
    public static string? Problem(Func<string, string?> environment, Func<bool> connects)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "Solvenna needs a graphical display, and DISPLAY is not set. "
                + Advice;
        }
        if (!connects())
        {
            return $"Solvenna could not reach the display \"{display}\" (DISPLAY is set, but no display answers there). "
                + Advice;
        }
        return null;
    }

    private const string Advice =
        "Start Solvenna from a desktop session, or set DISPLAY to a running X display (for example DISPLAY=:0). "
        + "Scenarios run without a window with --headless --script FILE.";

    /// <summary>Opens and closes a connection to the X display DISPLAY names.</summary>
    public static bool ConnectsToX()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window layer cannot start either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
