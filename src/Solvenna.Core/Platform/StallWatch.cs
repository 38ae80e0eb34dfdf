namespace Solvenna.Core.Platform;

/// <summary>
/// Cancels a transfer that stops moving: every time <see cref="Threshold"/> bytes have moved, in
/// either direction, the transfer gets another <c>limit</c>; fewer within that time cancel the token.
/// A slow but steady transfer lives as long as it moves, a trickle of a few bytes does not.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    /// <summary>Bytes that must move within each stall limit.</summary>
    public const int Threshold = 1024;

    private readonly CancellationTokenSource _cts;
    private readonly TimeSpan _limit;
    private long _sinceLastWindow;

    public StallWatch(TimeSpan limit)
    {
        _limit = limit;
        _cts = new CancellationTokenSource(limit);
    }

    public CancellationToken Token => _cts.Token;

    /// <summary>Counts <paramref name="bytes"/> that moved; safe from any thread.</summary>
    public void Moved(long bytes)
    {
        if (Interlocked.Add(ref _sinceLastWindow, bytes) < Threshold)
        {
            return;
        }
        Interlocked.Exchange(ref _sinceLastWindow, 0);
        try
        {
            _cts.CancelAfter(_limit);
        }
        catch (ObjectDisposedException)
        {
            // A late count after the request ended.
        }
    }

    public void Dispose() => _cts.Dispose();
}
