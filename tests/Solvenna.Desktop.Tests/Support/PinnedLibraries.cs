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
/// every later load only counts a reference.
/// </summary>
internal static class PinnedLibraries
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
