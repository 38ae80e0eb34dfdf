using Solvenna.Core.Automation;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Automation;

/// <summary>Drives the app in its real window: time is real, every frame is drawn, screenshots are of the window.</summary>
public sealed class WindowScenarioDriver(DesktopHost host) : IScenarioDriver
{
    public SceneGraph Scene => host.Scene;

    public string DataDirectory => host.Device.DataDirectory;

    public void Advance(double seconds) => host.RunFor(seconds);

    public void HoldBack(double seconds)
    {
        host.Device.BackKeyForced = true;
        try
        {
            host.RunFor(seconds);
        }
        finally
        {
            host.Device.BackKeyForced = false;
        }
    }

    public void SetLocalTime(DateTime local) => host.Device.SetLocalTime(local);

    public void SetAppVersion(string version) => host.Device.AppVersion = version;

    public void Screenshot(string path) => host.Screenshot(path);
}
