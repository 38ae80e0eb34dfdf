namespace Solvenna.Core.Platform;

/// <summary>What the device offers the app beyond audio, web and video.</summary>
public interface IDeviceServices
{
    /// <summary>The persistent per-app data directory; it exists.</summary>
    string DataDirectory { get; }

    /// <summary>Opens an http or https page outside the app; other schemes are refused.</summary>
    void OpenUrl(string url);

    void Quit();

    bool QuitRequested { get; }

    /// <summary>True while the device back key (Escape on the desktop) is held.</summary>
    bool BackKeyHeld { get; }

    string AppVersion { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Dots per inch; 0 when the device does not say.</summary>
    float Dpi { get; }

    bool Portrait { get; }

    /// <summary>Keeps the screen from going to sleep while set.</summary>
    bool KeepAwake { get; set; }

    DateTime LocalNow { get; }

    DateTime UtcNow { get; }

    /// <summary>The platform's default drag threshold in pixels.</summary>
    int DefaultDragThreshold { get; }

    /// <summary>The drag threshold in force (set by the decoration).</summary>
    int DragThreshold { get; set; }

    /// <summary>
    /// Most frames a second the screen shows for changes that come on their own (animations, a
    /// time line, a fade); input is answered in the next frame whatever it says. 0 sets no limit
    /// beyond the display's own rate. A screen that is barely looked at (the dimmed player) asks
    /// for a few.
    /// </summary>
    int AnimationFrameRate { get; set; }
}
