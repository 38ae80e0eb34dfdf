using System.Collections.Concurrent;

namespace Solvenna.Server.Storage.Sqlite;

/// <summary>
/// The received-shares records of recent recipients, kept between the checks every app makes at
/// start-up: the list changes seldom and is read often. Only one process writes the SQLite file, so
/// every change passes through <see cref="Changed"/>; an entry also ends when its oldest share expires.
/// </summary>
internal sealed class ReceivedRecordsCache
{
    private const int MaxEntries = 10_000;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private long _generation;

    /// <summary>The generation to hand back to <see cref="Put"/> with records read after this call.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public string? Get(string recipientId, long nowMs) =>
        _entries.TryGetValue(recipientId, out var entry) && nowMs < entry.ValidUntilMs ? entry.Records : null;

    /// <summary>
    /// Keeps records read since <paramref name="generation"/>; records read across a change are dropped,
    /// since they may be from before it.
    /// </summary>
    public void Put(string recipientId, string records, long validUntilMs, long generation)
    {
        if (_entries.Count >= MaxEntries)
        {
            _entries.Clear();
        }
        _entries[recipientId] = new Entry(records, validUntilMs);
        if (Generation != generation)
        {
            _entries.TryRemove(recipientId, out _);
        }
    }

    /// <summary>Called after a change to a recipient's shares has been committed.</summary>
    public void Changed(string recipientId)
    {
        Interlocked.Increment(ref _generation);
        _entries.TryRemove(recipientId, out _);
    }

    /// <summary>Called after shares of any number of recipients changed.</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _generation);
        _entries.Clear();
    }

    private sealed record Entry(string Records, long ValidUntilMs);
}
