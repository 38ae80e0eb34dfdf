using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Automation;

/// <summary>Drives the headless host: time is virtual, so a scenario runs as fast as the machine allows.</summary>
public sealed class HeadlessScenarioDriver(HeadlessHost host) : IScenarioDriver
{
    public SceneGraph Scene => host.Scene;

    public string DataDirectory => host.Device.DataDirectory;

    public void Advance(double seconds) => host.Run(seconds);

    public void HoldBack(double seconds) => host.HoldBack(seconds);

    public void SetLocalTime(DateTime local) => host.Device.SetLocalTime(local);

    public void SetAppVersion(string version) => host.Device.AppVersion = version;

    public void Screenshot(string path) => throw new NotSupportedException("screenshots need the real window");
}
