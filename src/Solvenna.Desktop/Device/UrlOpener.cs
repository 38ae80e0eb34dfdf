using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Solvenna.Desktop.Device;

/// <summary>Opens http and https pages with the desktop's opener; the address is one argument, never shell text.</summary>
public static class UrlOpener
{
    /// <summary>What the window says when no browser took the page; the address follows and is on the clipboard.</summary>
    public const string NotOpened = "No browser could open the page. Its address is copied, to paste into one: ";

    /// <summary>
    /// Opens <paramref name="url"/> and, on a worker, waits for the opener's answer:
    /// <paramref name="failed"/> is called (from that worker) when it could not be started or
    /// reported that no program took the page.
    /// </summary>
    public static void OpenOrReport(string url, ILogger log, Action failed, string opener = "xdg-open")
    {
        if (!IsWebAddress(url))
        {
            log.LogWarning("Only http and https pages are opened");
            return;
        }
        Process? process;
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // The address itself may carry a key, so only the failure is logged.
            log.LogWarning("The desktop has no page opener: " + e.Message);
            failed();
            return;
        }
        if (process is null)
        {
            failed();
            return;
        }
        _ = Task.Run(async () =>
        {
            using (process)
            {
                // Its output is read so a chatty opener never blocks on a full pipe.
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync();
                await Task.WhenAll(output, errors);
                if (process.ExitCode != 0)
                {
                    log.LogWarning("The page opener found no program for the page (exit code {Code})", process.ExitCode);
                    failed();
                }
            }
        });
    }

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
