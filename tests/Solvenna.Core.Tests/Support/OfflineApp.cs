using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;

namespace Solvenna.Core.Tests.Support;

/// <summary>
/// The app in a fresh data directory with no service to reach (a closed loopback port), for
/// tests that need the scene and the clock but not the service. Files can be laid out in
/// <see cref="Data"/> before <see cref="Start"/>; every host started is disposed with it.
/// </summary>
public sealed class OfflineApp : IDisposable
{
    /// <summary>An address where nothing listens: every request fails at once.</summary>
    public const string NoService = "http://127.0.0.1:1";

    private readonly List<HeadlessHost> _hosts = new();

    public TempDataDirectory Data { get; } = new();

    /// <summary>Starts the app; with <paramref name="content"/> false the scene stays empty.</summary>
    public HeadlessHost Start(bool content = true)
    {
        var host = new HeadlessHost(Data.Path, new AppConfig { BaseAddress = NoService, AccessKey = "key" }, build: content);
        _hosts.Add(host);
        return host;
    }

    public void Dispose()
    {
        foreach (var host in _hosts)
        {
            host.Dispose();
        }
        Data.Dispose();
    }
}
