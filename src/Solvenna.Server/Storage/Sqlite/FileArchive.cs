/*
 * Streams an opened archive to an output, up to the Length measured when the object was made, and
 * closes the file on disposal.
 */
namespace Solvenna.Server.Storage.Sqlite;

/// <summary>An archive file held open: a replacement that removes the name meanwhile cannot cut the reply short.</summary>
internal sealed class FileArchive(FileStream file) : IStoredArchive
{
    public long Length { get; } = file.Length;

    public async Task CopyTo(Stream output, CancellationToken cancel)
    {
        // Nothing rewinds the file's position, so the content can be copied once per instance.
        var left = Length;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            while (left > 0)
            {
                // The rented buffer may be larger than asked for; the limit of what is left keeps
                // bytes past Length out of the reply.
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel);
                if (read == 0)
                {
                    throw new IOException("The archive file ended early.");
                }
                await output.WriteAsync(buffer.AsMemory(0, read), cancel);
                left -= read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public ValueTask DisposeAsync() => file.DisposeAsync();
}
