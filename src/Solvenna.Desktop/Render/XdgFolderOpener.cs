using System.ComponentModel;
using System.Diagnostics;
using Solvenna.Core.Render;

namespace Solvenna.Desktop.Render;

/// <summary>Opens a folder in the desktop's file manager with <c>xdg-open</c>, the folder passed as one argument.</summary>
public sealed class XdgFolderOpener : IFolderOpener
{
    public string? Open(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return "The folder is not there any more: " + folder;
        }
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(folder);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return "The folder could not be opened: " + folder;
            }
            // The file manager goes on by itself; its output is not waited for.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
            return null;
        }
        catch (Win32Exception)
        {
            return "No file manager could be opened (xdg-open is missing). The file is in " + folder;
        }
    }
}
