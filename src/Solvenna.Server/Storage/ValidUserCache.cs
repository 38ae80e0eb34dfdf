using System.Collections.Concurrent;

namespace Solvenna.Server.Storage;

/// <summary>
/// The answers of the remembered-user check, kept per instance and per account: the account's e-mail
/// address (to check the one asked with) and the whole reply with its received shares. Every app asks at
/// start-up, and the answer changes seldom.
///
/// The store that owns the cache keeps it coherent: it evicts an account after every change of its own to
/// that account or to the shares it received, before the change is confirmed; on PostgreSQL it also evicts
/// on the notification every change sends to every instance, and flushes everything when it may have missed
/// one. An entry also ends when its oldest share expires and, as a safety net, after <see cref="Lifetime"/>.
/// </summary>
internal sealed class ValidUserCache
{
    /// <summary>The longest any answer is kept, however quiet the account.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    /// <summary>Replies kept in all, in bytes; a reply that would pass it empties the cache first.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>A larger reply (thousands of shares) is rare and always read afresh.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private const int Stripes = 1024;
    private const int EntryOverhead = 128;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    // A read that began before a change of its account (its stripe) or before a flush (the epoch) may
    // carry data from before the change; what it found is never kept.
    private readonly long[] _stripes = new long[Stripes];
    private long _epoch;
    private long _bytes;

    // Answers are given from the cache only while Environment.TickCount64 is below this: the store
    // confirms, as long as nothing it should have heard of can have passed it by.
    private long _servingUntil;
    private readonly TimeProvider _time;
    private readonly long _maxBytes;

    /// <param name="time">Share expiry in its wall time, the lifetime in its monotonic timestamps.</param>
    /// <param name="alwaysCurrent">True when every change passes through this instance (one process on one file).</param>
    /// <param name="maxBytes">Replies kept in all before the cache starts again empty.</param>
    public ValidUserCache(TimeProvider time, bool alwaysCurrent, long maxBytes = MaxBytes)
    {
        _time = time;
        _servingUntil = alwaysCurrent ? long.MaxValue : 0;
        _maxBytes = maxBytes;
    }

    /// <summary>What a read for one account must hand back to <see cref="Put"/>: the state it began in.</summary>
    public readonly record struct Stamp(long Epoch, long Stripe);

    /// <summary>Entries held now.</summary>
    public int Count => _entries.Count;

    /// <summary>True while answers may be given from the cache.</summary>
    public bool Serving => Environment.TickCount64 < Volatile.Read(ref _servingUntil);

    /// <summary>The kept reply for this account when it was asked for with this address (its key); otherwise null.</summary>
    public byte[]? Get(string id, string emailKey)
    {
        if (!Serving || !_entries.TryGetValue(id, out var entry) || !string.Equals(entry.EmailKey, emailKey, StringComparison.Ordinal))
        {
            return null;
        }
        if (_time.GetTimestamp() >= entry.FreshUntil || _time.GetUtcNow().ToUnixTimeMilliseconds() >= entry.ChangesAtMs)
        {
            Remove(id, entry);
            return null;
        }
        return entry.Reply;
    }

    /// <summary>What is kept for the account, whether or not it would be answered now; for tests.</summary>
    internal (string EmailKey, byte[] Reply)? Peek(string id) =>
        _entries.TryGetValue(id, out var entry) ? (entry.EmailKey, entry.Reply) : null;

    /// <summary>Taken before the database is read for <paramref name="id"/>.</summary>
    public Stamp Begin(string id) => new(Volatile.Read(ref _epoch), Volatile.Read(ref _stripes[StripeOf(id)]));

    /// <summary>
    /// Keeps the reply read since <paramref name="stamp"/> until <paramref name="changesAtMs"/> (when its
    /// oldest share expires, in Unix milliseconds); a reply read across a change or a flush is dropped.
    /// </summary>
    public void Put(string id, Stamp stamp, string emailKey, byte[] reply, long changesAtMs)
    {
        if (reply.Length > MaxReplyBytes)
        {
            return;
        }
        var entry = new Entry(emailKey, reply, changesAtMs,
            _time.GetTimestamp() + (long)(Lifetime.TotalSeconds * _time.TimestampFrequency),
            reply.Length + (id.Length + emailKey.Length) * sizeof(char) + EntryOverhead);
        if (Volatile.Read(ref _bytes) + entry.Size > _maxBytes)
        {
            RemoveAll();
        }
        Insert(id, entry);
        // The entry is in before the stamps are read again: an eviction either sees it or changed a stamp.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _epoch) != stamp.Epoch || Volatile.Read(ref _stripes[StripeOf(id)]) != stamp.Stripe)
        {
            Remove(id, entry);
        }
    }

    /// <summary>Forgets the account's answer; called once a change to it or to its received shares is committed.</summary>
    public void Evict(string id)
    {
        Interlocked.Increment(ref _stripes[StripeOf(id)]);
        if (_entries.TryRemove(id, out var old))
        {
            Interlocked.Add(ref _bytes, -old.Size);
        }
    }

    /// <summary>Forgets every answer, for changes of any number of accounts or changes that may have been missed.</summary>
    public void Flush()
    {
        Interlocked.Increment(ref _epoch);
        RemoveAll();
    }

    private void RemoveAll()
    {
        foreach (var id in _entries.Keys)
        {
            if (_entries.TryRemove(id, out var old))
            {
                Interlocked.Add(ref _bytes, -old.Size);
            }
        }
    }

    /// <summary>Lets answers be given from the cache until <paramref name="untilTick"/> (Environment.TickCount64).</summary>
    public void ServeUntil(long untilTick) => Volatile.Write(ref _servingUntil, untilTick);

    /// <summary>Stops answering from the cache and forgets everything, until <see cref="ServeUntil"/> again.</summary>
    public void Suspend()
    {
        Volatile.Write(ref _servingUntil, 0);
        Flush();
    }

    private static int StripeOf(string id) => (StringComparer.Ordinal.GetHashCode(id) & int.MaxValue) % Stripes;

    private void Insert(string id, Entry entry)
    {
        while (true)
        {
            if (_entries.TryGetValue(id, out var old))
            {
                if (_entries.TryUpdate(id, entry, old))
                {
                    Interlocked.Add(ref _bytes, entry.Size - old.Size);
                    return;
                }
            }
            else if (_entries.TryAdd(id, entry))
            {
                Interlocked.Add(ref _bytes, entry.Size);
                return;
            }
        }
    }

    // Removes this very entry, never one put after it.
    private void Remove(string id, Entry entry)
    {
        if (_entries.TryRemove(new KeyValuePair<string, Entry>(id, entry)))
        {
            Interlocked.Add(ref _bytes, -entry.Size);
        }
    }

    // A class, not a record: entries are compared by reference, so a removal takes only the entry it means.
    private sealed class Entry(string emailKey, byte[] reply, long changesAtMs, long freshUntil, long size)
    {
        public string EmailKey { get; } = emailKey;
        public byte[] Reply { get; } = reply;
        public long ChangesAtMs { get; } = changesAtMs;
        public long FreshUntil { get; } = freshUntil;
        public long Size { get; } = size;
    }
}
