using System.Data;
using Npgsql;

namespace Solvenna.Server.Storage.Postgres;

/// <summary>
/// An archive read from its chunks by one query, so the rows come from one snapshot: a replacement that
/// commits meanwhile cannot cut the reply short. Each chunk is streamed from the connection, never held
/// whole.
/// </summary>
internal sealed class ChunkedArchive : IStoredArchive
{
    private readonly NpgsqlConnection _connection;
    private readonly NpgsqlCommand _command;
    private readonly NpgsqlDataReader _reader;

    private ChunkedArchive(NpgsqlConnection connection, NpgsqlCommand command, NpgsqlDataReader reader, long length)
    {
        _connection = connection;
        _command = command;
        _reader = reader;
        Length = length;
    }

    public long Length { get; }

    /// <summary>
    /// Runs <paramref name="command"/>, whose rows are (archive size, chunk data) in chunk order, and
    /// returns the archive, or null when it has no rows.
    /// </summary>
    public static async Task<ChunkedArchive?> Open(NpgsqlConnection connection, NpgsqlCommand command, CancellationToken cancel)
    {
        NpgsqlDataReader? reader = null;
        try
        {
            reader = await command.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancel);
            if (await reader.ReadAsync(cancel))
            {
                return new ChunkedArchive(connection, command, reader, reader.GetInt64(0));
            }
        }
        catch
        {
            if (reader is not null)
            {
                await reader.DisposeAsync();
            }
            await command.DisposeAsync();
            await connection.DisposeAsync();
            throw;
        }
        await reader.DisposeAsync();
        await command.DisposeAsync();
        await connection.DisposeAsync();
        return null;
    }

    public async Task CopyTo(Stream output, CancellationToken cancel)
    {
        long sent = 0;
        do
        {
            await using var chunk = await _reader.GetStreamAsync(1, cancel);
            sent += await Copy(chunk, output, cancel);
        }
        while (await _reader.ReadAsync(cancel));
        if (sent != Length)
        {
            throw new IOException($"The stored archive has {sent} bytes, not the {Length} recorded.");
        }
    }

    private static async Task<long> Copy(Stream from, Stream to, CancellationToken cancel)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            long total = 0;
            int read;
            while ((read = await from.ReadAsync(buffer, cancel)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, read), cancel);
                total += read;
            }
            return total;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _reader.DisposeAsync();
        await _command.DisposeAsync();
        await _connection.DisposeAsync();
    }
}
