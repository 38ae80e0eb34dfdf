using System.Reflection;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Solvenna.Core.Platform;

namespace Solvenna.Desktop.Device;

/// <summary>Device services of the desktop window: data directory, pages, quitting, Escape as the back key, the screen.</summary>
public sealed class DesktopDevice : IDeviceServices
{
    private readonly ILogger _log;
    private readonly Func<bool> _windowReady;
    private TimeSpan _clockOffset;

    public DesktopDevice(string dataDirectory, ILogger log, ScreenSaverInhibitor screenSaver, Func<bool>? windowReady = null)
    {
        Directory.CreateDirectory(dataDirectory);
        DataDirectory = dataDirectory;
        _log = log;
        ScreenSaver = screenSaver;
        _windowReady = windowReady ?? (() => Raylib.IsWindowReady());
    }

    public string DataDirectory { get; }

    public ScreenSaverInhibitor ScreenSaver { get; }

    /// <summary>The page opener to use (tests name a stand-in).</summary>
    public string PageOpener { get; set; } = "xdg-open";

    /// <summary>Addresses no browser took, for the window to show; filled from the opener's worker.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> UnopenedPages { get; } = new();

    public void OpenUrl(string url) => UrlOpener.OpenOrReport(url, _log, () => UnopenedPages.Enqueue(url), PageOpener);

    private volatile bool _quitRequested;

    /// <summary>Asks the loop to end at the next frame; safe from any thread (the quit signals call it).</summary>
    public void Quit() => _quitRequested = true;

    public bool QuitRequested => _quitRequested;

    /// <summary>Set by the automation driver to hold the back key without a keyboard.</summary>
    public bool BackKeyForced { get; set; }

    private bool _escapeTaken;

    // Read live, so every fixed step sees the key as the last input poll left it.
    public bool BackKeyHeld => BackKeyForced || (_windowReady() && EscapeHeld());

    /// <summary>Escape did something else (closed an open list): it is not the back key until it is let go.</summary>
    public void TakeEscape() => _escapeTaken = true;

    private bool EscapeHeld()
    {
        var down = Raylib.IsKeyDown(KeyboardKey.Escape);
        _escapeTaken &= down;
        return down && !_escapeTaken;
    }

    /// <summary>The version from the build; the automation driver may set another for a scenario.</summary>
    public string AppVersion { get; set; } =
        typeof(DesktopDevice).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(DesktopDevice).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public int ScreenWidth => _windowReady() ? Raylib.GetRenderWidth() : 540;

    public int ScreenHeight => _windowReady() ? Raylib.GetRenderHeight() : 960;

    /// <summary>Measured once the window exists; 0 when the display does not say.</summary>
    public float Dpi { get; private set; }

    public bool Portrait => ScreenHeight >= ScreenWidth;

    public bool KeepAwake
    {
        get => ScreenSaver.Wanted;
        set => ScreenSaver.Wanted = value;
    }

    public DateTime LocalNow => DateTime.Now + _clockOffset;

    public DateTime UtcNow => DateTime.UtcNow + _clockOffset;

    /// <summary>Moves the device's clock so that the local time is <paramref name="local"/> now (scenarios that need a date).</summary>
    public void SetLocalTime(DateTime local) => _clockOffset = local - DateTime.Now;

    /// <summary>The pointer travel, in pixels, before a press becomes a drag.</summary>
    public int DefaultDragThreshold => 10;

    public int DragThreshold { get; set; } = 10;

    public int AnimationFrameRate { get; set; }

    /// <summary>Reads the density from the monitor the window is on (its physical size, else the desktop's scale).</summary>
    public void MeasureScreen()
    {
        Dpi = ScreenDensity.Measure();
    }
}
