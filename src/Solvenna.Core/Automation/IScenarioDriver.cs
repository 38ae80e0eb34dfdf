using Solvenna.Core.Scene;

namespace Solvenna.Core.Automation;

/// <summary>What a scenario needs of the app it drives: the scene, time, the back key and pictures.</summary>
public interface IScenarioDriver
{
    SceneGraph Scene { get; }

    string DataDirectory { get; }

    /// <summary>Lets <paramref name="seconds"/> of app time pass (virtual headless, real in a window).</summary>
    void Advance(double seconds);

    /// <summary>Holds the device back key for <paramref name="seconds"/>.</summary>
    void HoldBack(double seconds);

    /// <summary>Writes a PNG of the window; headless drivers throw <see cref="NotSupportedException"/>.</summary>
    void Screenshot(string path);
}
