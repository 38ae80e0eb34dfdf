using System.Collections.Concurrent;

namespace Solvenna.Server.Security;

/// <summary>
/// Counts failed sign-ins per e-mail address and per client address in a sliding window; past the limit
/// further attempts are refused before any password is checked. Successful sign-ins are not counted, so
/// many people behind one address can still sign in.
/// </summary>
internal sealed class SignInLimiter(TimeProvider time, TimeSpan window, int perEmail, int perAddress)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new();

    public bool IsBlocked(string emailKey, string clientAddress) =>
        Count("e:" + emailKey) >= perEmail || Count("a:" + clientAddress) >= perAddress;

    public void RecordFailure(string emailKey, string clientAddress)
    {
        Add("e:" + emailKey);
        Add("a:" + clientAddress);
    }

    private int Count(string key)
    {
        if (!_failures.TryGetValue(key, out var queue))
        {
            return 0;
        }
        lock (queue)
        {
            Trim(queue);
            return queue.Count;
        }
    }

    // Keys of addresses that stopped failing are dropped now and then, so a flood of made-up
    // addresses cannot grow the table without end.
    private const int SweepAbove = 10_000;

    private void Add(string key)
    {
        if (_failures.Count > SweepAbove)
        {
            Sweep();
        }
        var queue = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (queue)
        {
            Trim(queue);
            queue.Enqueue(time.GetUtcNow());
        }
    }

    private void Sweep()
    {
        foreach (var (key, queue) in _failures)
        {
            lock (queue)
            {
                Trim(queue);
                if (queue.Count == 0)
                {
                    _failures.TryRemove(new KeyValuePair<string, Queue<DateTimeOffset>>(key, queue));
                }
            }
        }
    }

    private void Trim(Queue<DateTimeOffset> queue)
    {
        var oldest = time.GetUtcNow() - window;
        while (queue.Count > 0 && queue.Peek() <= oldest)
        {
            queue.Dequeue();
        }
    }
}
