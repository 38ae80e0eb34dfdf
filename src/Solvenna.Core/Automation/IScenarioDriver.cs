using Solvenna.Core.Scene;

namespace Solvenna.Core.Automation;

/// <summary>What a scenario needs of the app it drives: the scene, time, the back key, the device's clock and version, and pictures.</summary>
public interface IScenarioDriver
{
    SceneGraph Scene { get; }

    string DataDirectory { get; }

    /// <summary>Lets <paramref name="seconds"/> of app time pass (virtual headless, real in a window).</summary>
    void Advance(double seconds);

    /// <summary>Holds the device back key for <paramref name="seconds"/>.</summary>
    void HoldBack(double seconds);

    /// <summary>Makes the device's local time <paramref name="local"/> now; it runs on from there.</summary>
    void SetLocalTime(DateTime local);

    /// <summary>Makes the device report <paramref name="version"/> as the app's version.</summary>
    void SetAppVersion(string version);

    /// <summary>Writes a PNG of the window; headless drivers throw <see cref="NotSupportedException"/>.</summary>
    void Screenshot(string path);
}
