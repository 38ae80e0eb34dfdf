using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Server;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// The web service started inside the app. Its address is fixed before the first frame (a free
/// loopback port is reserved, so the start-up controller can build the catalogue address), but the
/// service itself starts only after the first frame; <see cref="AppConfig.Ready"/> completes when
/// it listens, and every request waits for that.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    private readonly string _dataDirectory;
    private readonly IConfiguration _configuration;
    private readonly AppConfig _config;
    private readonly ILogger _log;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _starting;
    private RunningServer? _server;
    private int _port;

    private EmbeddedService(string dataDirectory, IConfiguration configuration, AppConfig config, ILogger log)
    {
        _dataDirectory = dataDirectory;
        _configuration = configuration;
        _config = config;
        _log = log;
    }

    /// <summary>Reserves the port and points <paramref name="config"/> at it; cheap enough to run before the first frame.</summary>
    public static EmbeddedService Prepare(string dataDirectory, IConfiguration configuration, AppConfig config, ILogger log)
    {
        var service = new EmbeddedService(dataDirectory, configuration, config, log);
        service._port = ReservePort();
        config.BaseAddress = Address(service._port);
        config.Ready = service._ready.Task;
        return service;
    }

    /// <summary>Completes when the service listens, or has failed to (requests then fail as a connection failure would).</summary>
    public Task Ready => _ready.Task;

    public bool Started => _server is not null;

    /// <summary>Starts the service on a worker thread; calling it again does nothing.</summary>
    public Task Start() => _starting ??= Task.Run(StartOnWorker);

    private async Task StartOnWorker()
    {
        try
        {
            _server = await StartOn(_port);
        }
        catch (IOException)
        {
            // Someone took the reserved port in the meantime: any free port will do, and the
            // app reads the address again when the service is ready.
            _log.LogWarning("The reserved port was taken; the service starts on another one");
            try
            {
                _server = await StartOn(0);
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        // Written before Ready completes, and read only after it.
        _config.BaseAddress = _server.MainUrl;
        _config.AccessKey = _server.AccessKey;
        _config.MaxUploadBytes = _server.MaxUploadBytes;
        _log.LogInformation("The embedded service is ready");
        _ready.TrySetResult();
    }

    private void Fail(Exception e)
    {
        _log.LogError("The embedded service could not start: {Message}", e.Message);
        _ready.TrySetResult();
    }

    private Task<RunningServer> StartOn(int port)
    {
        // Endpoints named in the Kestrel section win over the random port the embedded start asks for.
        var overlay = new ConfigurationBuilder()
            .AddConfiguration(_configuration)
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Kestrel:Endpoints:Embedded:Url"] = Address(port),
            })
            .Build();
        return SolvennaServer.StartEmbeddedAsync(_dataDirectory, overlay);
    }

    private static string Address(int port) => "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A port that was free a moment ago: bind to port 0, read what the system chose, let go.</summary>
    internal static int ReservePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (_starting is not null)
        {
            await _starting;
        }
        if (_server is not null)
        {
            await _server.StopAsync();
            _server = null;
        }
    }
}
