namespace Solvenna.Core.Platform.Headless;

/// <summary>Device services over a given data directory; opened pages and quitting are recorded.</summary>
public sealed class HeadlessDevice : IDeviceServices
{
    private readonly IClock _clock;
    private DateTime _startLocal;
    private readonly List<string> _opened = new();

    public HeadlessDevice(string dataDirectory, IClock clock, DateTime? startLocal = null, IFileSystem? files = null)
    {
        (files ?? LocalFileSystem.Instance).CreateDirectory(dataDirectory);
        DataDirectory = dataDirectory;
        _clock = clock;
        _startLocal = startLocal ?? new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Local);
    }

    public string DataDirectory { get; }

    public IReadOnlyList<string> OpenedUrls => _opened;

    public void OpenUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            _opened.Add(url);
        }
    }

    public void Quit() => QuitRequested = true;

    public bool QuitRequested { get; private set; }

    public bool BackKeyHeld { get; set; }

    /// <summary>The version the app reports; tests set it for texts that show it.</summary>
    public string AppVersion { get; set; } = typeof(HeadlessDevice).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public float Dpi { get; set; } = 96;

    public bool Portrait => ScreenHeight >= ScreenWidth;

    public bool KeepAwake { get; set; }

    /// <summary>Local time: the start time given (or set later) plus the virtual time since.</summary>
    public DateTime LocalNow => _startLocal.AddSeconds(_clock.RealTime);

    /// <summary>Makes the local time <paramref name="local"/> now; it runs on with the virtual clock.</summary>
    public void SetLocalTime(DateTime local) => _startLocal = DateTime.SpecifyKind(local, DateTimeKind.Local).AddSeconds(-_clock.RealTime);

    public DateTime UtcNow => LocalNow.ToUniversalTime();

    public int DefaultDragThreshold => 10;

    public int DragThreshold { get; set; } = 10;

    public int AnimationFrameRate { get; set; }
}
