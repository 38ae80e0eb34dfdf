using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Solvenna.Core.Tests.Support;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers each request with whatever its script writes
/// to the connection, for replies a well-behaved server never gives (a lying Content-Length,
/// no Content-Length, a body held back). The connection closes when the script returns.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ScriptedRequest, Task> _script;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public ScriptedHttpServer(Func<ScriptedRequest, Task> script)
    {
        _script = script;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Scheme, host and port, no trailing slash.</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port;

    /// <summary>Requests answered so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadRequestTarget(stream);
                if (target is null)
                {
                    return;
                }
                Interlocked.Increment(ref _requests);
                await _script(new ScriptedRequest(target, stream));
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    private static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer) == 0)
            {
                return null;
            }
            head.Append((char)buffer[0]);
        }
        var parts = head.ToString().Split(' ', 3);
        return parts.Length > 1 ? parts[1] : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}

/// <summary>One request to a <see cref="ScriptedHttpServer"/>: its target and the raw connection.</summary>
public sealed class ScriptedRequest(string target, NetworkStream stream)
{
    /// <summary>Path and query as sent.</summary>
    public string Target { get; } = target;

    public Task Write(string text) => Write(Encoding.ASCII.GetBytes(text));

    public async Task Write(byte[] bytes)
    {
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    public Task NotFound() => Write("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
}
