using Microsoft.AspNetCore.Builder;

namespace Solvenna.Server;

/// <summary>A started service. Disposing it stops it; the data directory stays for the next start.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningServer(WebApplication app, Uri baseAddress, string accessKey)
    {
        _app = app;
        BaseAddress = baseAddress;
        AccessKey = accessKey;
    }

    /// <summary>Scheme, host and port the server answers on.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address as the app keeps it: scheme, host and port with no trailing slash.</summary>
    public string MainUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The key requests must carry; hand it to the app, never to a log.</summary>
    public string AccessKey { get; }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
