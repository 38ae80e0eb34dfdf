using Solvenna.Server.Storage;

namespace Solvenna.Server;

/// <summary>A started service. Disposing it stops it; the data stays for the next start.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _cleaning;
    private int _stopped;

    internal RunningServer(WebApplication app, Uri baseAddress, string accessKey, IServiceStore store, ILogger log,
        TimeSpan cleanUpInterval, TimeProvider time)
    {
        _app = app;
        BaseAddress = baseAddress;
        AccessKey = accessKey;
        Store = store;
        _cleaning = CleanUpEvery(cleanUpInterval, time, log, _stopping.Token);
    }

    /// <summary>Scheme, host and port the server answers on.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address as the app keeps it: scheme, host and port with no trailing slash.</summary>
    public string MainUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The key requests must carry; hand it to the app, never to a log.</summary>
    public string AccessKey { get; }

    /// <summary>Largest archive an upload may carry, for the app to check before it sends one.</summary>
    public long MaxUploadBytes { get; init; }

    internal IServiceStore Store { get; }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _stopping.CancelAsync();
            await _app.StopAsync();
            await _app.DisposeAsync();
            await _cleaning;
            await Store.DisposeAsync();
            _stopping.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task CleanUpEvery(TimeSpan interval, TimeProvider time, ILogger log, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, time, stopping);
                if (!await Store.CleanUp(stopping))
                {
                    log.LogInformation("Clean-up left to the instance already running it");
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A database that is away for a moment must not end the hourly clean-up for good.
                log.LogError("Clean-up failed: {Kind}", e.GetType().Name);
            }
        }
    }
}
