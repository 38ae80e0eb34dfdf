
namespace Solvenna.Server.Functions;

/// <summary>Why an upload's archive was given up while it was read; the store has kept nothing of it.</summary>
internal sealed class UploadRefusedException(string reply) : Exception(reply)
{
    /// <summary>The reply the client gets.</summary>
    public string Reply { get; } = reply;
}

/// <summary>
/// The file part of an upload, read straight from the request as the store writes it: never buffered
/// whole, in memory or on disk. Reading past the size limit, or a body that breaks off, throws
/// <see cref="UploadRefusedException"/>, so the store's write fails and keeps nothing.
/// </summary>
internal sealed class UploadedArchive(Stream part, long maxBytes) : Stream
{
    private readonly byte[] _head = new byte[4];
    private int _headLength = -1;
    private int _headRead;

    /// <summary>Bytes handed to the reader so far.</summary>
    public long BytesRead { get; private set; }

    /// <summary>The first bytes of the archive (up to four; none for an empty part), read ahead and handed out again.</summary>
    public async Task<ReadOnlyMemory<byte>> Head(CancellationToken cancel)
    {
        if (_headLength < 0)
        {
            var length = 0;
            while (length < _head.Length)
            {
                var read = await Guard(() => part.ReadAsync(_head.AsMemory(length), cancel));
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
            _headLength = length;
        }
        return _head.AsMemory(0, _headLength);
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read;
        if (_headLength < 0 || _headRead == _headLength)
        {
            read = await Guard(() => part.ReadAsync(buffer, cancellationToken));
        }
        else
        {
            read = Math.Min(buffer.Length, _headLength - _headRead);
            _head.AsMemory(_headRead, read).CopyTo(buffer);
            _headRead += read;
        }
        BytesRead += read;
        if (BytesRead > maxBytes)
        {
            throw new UploadRefusedException(Replies.ArchiveTooLarge(maxBytes));
        }
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

    // A body that breaks off or breaks its framing is an unreadable upload; one past Kestrel's limit a large one.
    private async ValueTask<int> Guard(Func<ValueTask<int>> read)
    {
        try
        {
            return await read();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new UploadRefusedException(Replies.ArchiveTooLarge(maxBytes));
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or InvalidDataException)
        {
            throw new UploadRefusedException(Replies.UploadUnreadable);
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => BytesRead;
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
