namespace Solvenna.Core.Settings;

/// <summary>
/// The device line of a problem report: the platform the app runs on, " : ", and the app version
/// as the settings screen shows it ("Linux : App Version: 1.0.0"), so a report says where it
/// came from.
/// </summary>
public static class ReportDevice
{
    /// <summary>The platform's everyday name.</summary>
    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsIOS() ? "iOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsFreeBSD() ? "FreeBSD"
        : "Unknown";

    /// <summary><paramref name="platform"/>, " : " and the version label's text.</summary>
    public static string Text(string platform, string? versionLabel) => platform + " : " + versionLabel;
}
