namespace Solvenna.Core.Platform;

/// <summary>What an I/O failure means for the user.</summary>
public static class FileErrors
{
    // Windows reports ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL inside an HRESULT; Unix hosts
    // report the errno itself: ENOSPC everywhere, EDQUOT (a full quota) on Linux.
    private const int ErrorDiskFull = 0x70;
    private const int ErrorHandleDiskFull = 0x27;
    private const int Enospc = 28;
    private const int LinuxEdquot = 122;

    /// <summary>True when <paramref name="e"/> says the disk (or the user's quota) is full.</summary>
    public static bool IsOutOfSpace(Exception e)
    {
        if (e is not IOException)
        {
            return false;
        }
        var code = e.HResult;
        if (OperatingSystem.IsWindows())
        {
            return (code & 0xFFFF0000) == 0x80070000 && (code & 0xFFFF) is ErrorDiskFull or ErrorHandleDiskFull;
        }
        return code == Enospc || (OperatingSystem.IsLinux() && code == LinuxEdquot);
    }

    /// <summary>An exception like the one the platform raises when the disk is full.</summary>
    public static IOException OutOfSpace(string path) =>
        new("No space left on device : '" + path + "'", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : Enospc);

    /// <summary>
    /// The words shown when a file could not be read: what happened, never the platform's own
    /// text (it names the full path and reads as a program's message).
    /// </summary>
    public static string ReadProblem(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "The file is missing.",
        UnauthorizedAccessException => "The file may not be opened.",
        _ => "The file could not be read.",
    };

    /// <summary>True for the failures file work expects and reports instead of crashing.</summary>
    public static bool IsExpected(Exception e) => e is IOException or UnauthorizedAccessException;
}
