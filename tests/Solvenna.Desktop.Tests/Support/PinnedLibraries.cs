using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// Keeps the system's OpenGL and sound libraries loaded for the whole test run. The window layer
/// loads the OpenGL stack when a window opens and unloads it when the window closes (the sound
/// layers do the same with the sound server's client library); the app opens one window per
/// process, but this test process opens dozens, and each fresh load of a library with
/// thread-local storage takes a slice of the process's fixed static TLS block that unloading
/// never gives back. After about two hundred windows the driver no longer loads and the next
/// window crashes the process inside raylib. Held open here, the libraries are loaded once and
/// every later load only counts a reference. It also holds one connection to the display.
/// </summary>
internal static partial class PinnedLibraries
{
    private static readonly string[] s_libraries =
    [
        "libGLdispatch.so.0", "libGLX.so.0", "libGL.so.1", "libGLX_mesa.so.0", "libglapi.so.0",
        "libpulse.so.0", "libasound.so.2",
    ];

    private static readonly string[] s_driverDirectories =
    [
        "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri",
    ];

    private static IntPtr s_display;

    /// <summary>
    /// One connection to the display for the whole run. An X server started without -noreset
    /// resets when its last client leaves, and refuses a client that connects in that moment:
    /// the next test's window, opened just after the last one closed. While this connection is
    /// open the server is never left without a client.
    /// </summary>
    private static void KeepDisplayOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            s_display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library no window test runs either.
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [ModuleInitializer]
    internal static void Pin()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        foreach (var name in s_libraries)
        {
            NativeLibrary.TryLoad(name, out _);
        }
        KeepDisplayOpen();
        // The software driver the window tests draw with (LIBGL_ALWAYS_SOFTWARE).
        foreach (var dir in s_driverDirectories)
        {
            var driver = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _))
            {
                break;
            }
        }
    }
}
