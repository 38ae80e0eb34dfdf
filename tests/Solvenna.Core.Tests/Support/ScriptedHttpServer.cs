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
                var head = await ReadHead(stream);
                var parts = head?.Split(' ', 3);
                if (parts is not { Length: > 1 })
                {
                    return;
                }
                Interlocked.Increment(ref _requests);
                await _script(new ScriptedRequest(parts[1], head!, stream));
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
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
        return head.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}

/// <summary>One request to a <see cref="ScriptedHttpServer"/>: its target, its head and the raw connection.</summary>
public sealed class ScriptedRequest(string target, string head, NetworkStream stream)
{
    /// <summary>Path and query as sent.</summary>
    public string Target { get; } = target;

    /// <summary>The request line and headers, up to the blank line.</summary>
    public string Head { get; } = head;

    /// <summary>Reads the next bytes of the request body; 0 at its end.</summary>
    public ValueTask<int> Read(Memory<byte> buffer) => stream.ReadAsync(buffer);

    public Task Write(string text) => Write(Encoding.ASCII.GetBytes(text));

    public async Task Write(byte[] bytes)
    {
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    public Task NotFound() => Write("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
}
