/*
 * Posts content to a server on the loopback address over a raw socket and takes the reply apart by
 * hand. Post writes the head, waits briefly, writes the body, then reads until the other end
 * closes; Parse turns the collected bytes into a status and a body. A reply that breaks off gives
 * a null status and an empty body, so callers can tell a dropped connection from an HTTP error.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Solvenna.Server.Tests;

/// <summary>
/// An HTTP/1.1 client that sends a request's headers and its body in two separate packets, as most HTTP
/// libraries do, one connection per request. The reply is read whole; a connection the other end closed
/// before a complete reply is a null status.
/// </summary>
public static class SplitPacketClient
{
    public static async Task<(int? Status, byte[] Body)> Post(Uri server, string pathAndQuery, HttpContent content, CancellationToken cancel = default)
    {
        var body = await content.ReadAsByteArrayAsync(cancel);
        var head = new StringBuilder()
            .Append("POST ").Append(pathAndQuery).Append(" HTTP/1.1\r\n")
            .Append("Host: ").Append(server.Authority).Append("\r\n")
            .Append("Content-Type: ").Append(content.Headers.ContentType).Append("\r\n")
            .Append("Content-Length: ").Append(body.Length).Append("\r\n")
            .Append("Connection: close\r\n\r\n")
            .ToString();
        // NoDelay turns off Nagle's algorithm, so a small write goes out at once instead of
        // waiting for an acknowledgement.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Only the port of the address is used to connect; its host appears in the Host header
            // alone.
            await socket.ConnectAsync(IPAddress.Loopback, server.Port, cancel);
            await socket.SendAsync(Encoding.ASCII.GetBytes(head), SocketFlags.None, cancel);
            // The body follows in a packet of its own, a moment later, as from a client that writes it separately.
            await Task.Delay(2, cancel);
            await socket.SendAsync(body, SocketFlags.None, cancel);
            using var reply = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int read;
            // Zero bytes means the other end has closed. The loop relies on that, which is why the
            // head asks for "Connection: close".
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, cancel)) > 0)
            {
                reply.Write(buffer, 0, read);
            }
            return Parse(reply.ToArray());
        }
        catch (SocketException)
        {
            // A refused or reset connection ends here, even after part of a reply. Cancellation is
            // not caught and reaches the caller.
            return (null, []);
        }
    }

    private static (int? Status, byte[] Body) Parse(byte[] reply)
    {
        var end = reply.AsSpan().IndexOf("\r\n\r\n"u8);
        if (end < 0)
        {
            return (null, []);
        }
        var headers = Encoding.ASCII.GetString(reply, 0, end).Split("\r\n");
        var status = headers[0].Split(' ');
        if (status.Length < 2 || !int.TryParse(status[1], out var code))
        {
            return (null, []);
        }
        var body = reply.AsSpan(end + 4);
        var chunked = headers.Any(h => h.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && h.Contains("chunked", StringComparison.OrdinalIgnoreCase));
        if (!chunked)
        {
            // Without a Content-Length the body is whatever arrived before the close.
            var length = headers.FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) is { } line
                ? int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)
                : body.Length;
            // Fewer bytes than announced count as a broken reply; extra ones are cut off.
            return body.Length < length ? (null, []) : (code, body[..length].ToArray());
        }
        using var whole = new MemoryStream();
        while (true)
        {
            var lineEnd = body.IndexOf("\r\n"u8);
            if (lineEnd < 0)
            {
                return (null, []);
            }
            // The size is hexadecimal and may carry an extension after a semicolon: "1a;x=1" gives
            // 26.
            var size = Convert.ToInt32(Encoding.ASCII.GetString(body[..lineEnd]).Split(';')[0].Trim(), 16);
            body = body[(lineEnd + 2)..];
            if (size == 0)
            {
                return (code, whole.ToArray());
            }
            // Two more bytes than the size must be there, for the line break that closes the
            // chunk: "5", "hello" and its break need 7.
            if (body.Length < size + 2)
            {
                return (null, []);
            }
            whole.Write(body[..size]);
            body = body[(size + 2)..];
        }
    }
}
