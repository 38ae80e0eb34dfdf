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

    private readonly ReadOnlyMemory<byte>[] _parts;
    private readonly long _length;

    public UploadBody(string contentType, params ReadOnlyMemory<byte>[] parts)
    {
        _parts = parts;
        _length = parts.Sum(p => (long)p.Length);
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
            for (var offset = 0; offset < part.Length; offset += Slice)
            {
                var slice = part.Slice(offset, Math.Min(Slice, part.Length - offset));
                await stream.WriteAsync(slice, cancellationToken).ConfigureAwait(false);
                Sent?.Invoke(slice.Length);
            }
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _length;
        return true;
    }
}
