namespace Solvenna.Server.Storage;

/// <summary>A stored archive opened for sending: its length is known before the first byte goes out.</summary>
internal interface IStoredArchive : IAsyncDisposable
{
    long Length { get; }

    /// <summary>Copies the archive to <paramref name="output"/> in pieces, never whole in memory.</summary>
    Task CopyTo(Stream output, CancellationToken cancel);
}
