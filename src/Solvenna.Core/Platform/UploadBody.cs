using System.Net;
using System.Net.Http.Headers;

namespace Solvenna.Core.Platform;

/// <summary>
/// A request body of known length (so it goes out with a Content-Length, never chunked), written in
/// slices so the bytes sent can be counted as they leave: for the upload bar and the stall watch.
/// </summary>
internal sealed class UploadBody : HttpContent
{
    private const int Slice = 64 * 1024;

    private readonly UploadPart[] _parts;
    private readonly long _length;

    public UploadBody(string contentType, params ReadOnlyMemory<byte>[] parts)
        : this(contentType, parts.Select(p => new UploadPart(p)).ToArray())
    {
    }

    public UploadBody(string contentType, params UploadPart[] parts)
    {
        _parts = parts;
        _length = parts.Sum(p => p.Length);
        Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
    }

    /// <summary>Called with each slice's size once it is written.</summary>
    public Action<int>? Sent { get; set; }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        foreach (var part in _parts)
        {
            if (part.Open is { } open)
            {
                await CopyFrom(open, part.Length, stream, cancellationToken).ConfigureAwait(false);
                continue;
            }
            for (var offset = 0; offset < part.Bytes.Length; offset += Slice)
            {
                var slice = part.Bytes.Slice(offset, Math.Min(Slice, part.Bytes.Length - offset));
                await stream.WriteAsync(slice, cancellationToken).ConfigureAwait(false);
                Sent?.Invoke(slice.Length);
            }
        }
    }

    // A file sent from where it is, a slice at a time. One that is not of the length announced
    // (changed after it was measured) fails the request rather than sending a body of another length.
    private async Task CopyFrom(Func<Stream> open, long length, Stream stream, CancellationToken cancellationToken)
    {
        await using var source = open();
        var buffer = new byte[Slice];
        long sent = 0;
        int read;
        while ((read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(Slice, Math.Max(0, length - sent) + 1)), cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (sent + read > length)
            {
                throw new IOException("The file to send grew after it was measured.");
            }
            await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            sent += read;
            Sent?.Invoke(read);
        }
        if (sent != length)
        {
            throw new IOException("The file to send shrank after it was measured.");
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _length;
        return true;
    }
}

/// <summary>Bytes of a request body, or a file of a known length opened when the body is written.</summary>
internal readonly record struct UploadPart(ReadOnlyMemory<byte> Bytes, Func<Stream>? Open = null, long FileLength = 0)
{
    public long Length => Open is null ? Bytes.Length : FileLength;
}
