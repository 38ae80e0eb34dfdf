using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Support;

/// <summary>A headless host without the app's content, for toolkit and scheduler tests.</summary>
public sealed class BareHost : IDisposable
{
    private readonly TempDataDirectory _data = new();

    public BareHost()
    {
        Host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = "http://127.0.0.1:1" }, build: false);
    }

    public HeadlessHost Host { get; }

    public SceneGraph Scene => Host.Scene;

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
