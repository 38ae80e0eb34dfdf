/*
 * Gathers small pieces of output in one rented buffer, so that the stream gets fewer and larger
 * writes. Write and WriteBase64 both append at _used and call Flush when the next piece would not
 * fit. The caller must call Flush after its last piece, as InboxDocument.Write does, because
 * Dispose hands the arrays back without writing; the stream stays open.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace Solvenna.Core.Inbox;

/// <summary>A pooled output buffer for the inbox writer: raw bytes, and values as Base64 of their UTF-8.</summary>
internal sealed class InboxBytes : IDisposable
{
    private const int Size = 64 * 1024;
    private readonly Stream _stream;
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(Size);
    private byte[] _scratch = ArrayPool<byte>.Shared.Rent(1024);
    private int _used;

    public InboxBytes(Stream stream)
    {
        _stream = stream;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _buffer.Length - _used)
        {
            Flush();
            // A piece larger than the whole buffer goes straight to the stream, still in order
            // because Flush has just run.
            if (bytes.Length > _buffer.Length)
            {
                _stream.Write(bytes);
                return;
            }
        }
        bytes.CopyTo(_buffer.AsSpan(_used));
        _used += bytes.Length;
    }

    public void WriteBase64(string value)
    {
        if (value.Length == 0)
        {
            return;
        }
        // The worst case is three bytes per char plus three: 341 chars ask for 1026 bytes, more
        // than the 1024 first requested.
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (_scratch.Length < max)
        {
            ArrayPool<byte>.Shared.Return(_scratch);
            _scratch = ArrayPool<byte>.Shared.Rent(max);
        }
        var n = Encoding.UTF8.GetBytes(value, _scratch);
        var encoded = Base64.GetMaxEncodedToUtf8Length(n);
        if (encoded > _buffer.Length - _used)
        {
            Flush();
            if (encoded > _buffer.Length)
            {
                // The buffer is swapped only after Flush, so no pending bytes are lost.
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = ArrayPool<byte>.Shared.Rent(encoded);
            }
        }
        Base64.EncodeToUtf8(_scratch.AsSpan(0, n), _buffer.AsSpan(_used), out _, out var written);
        _used += written;
    }

    public void Flush()
    {
        if (_used > 0)
        {
            _stream.Write(_buffer, 0, _used);
            _used = 0;
        }
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        ArrayPool<byte>.Shared.Return(_scratch);
    }
}
