using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Solvenna.Desktop.Device;

/// <summary>Opens http and https pages with the desktop's opener; the address is one argument, never shell text.</summary>
public static class UrlOpener
{
    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static bool Open(string url, ILogger log, string opener = "xdg-open")
    {
        if (!IsWebAddress(url))
        {
            log.LogWarning("Only http and https pages are opened");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // The address itself may carry a key, so only the failure is logged.
            log.LogWarning("The desktop has no page opener: " + e.Message);
            return false;
        }
    }
}
