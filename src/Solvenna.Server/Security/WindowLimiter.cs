using System.Threading.RateLimiting;

namespace Solvenna.Server.Security;

/// <summary>
/// So many permits per window, the window measured on the service's clock (so tests move it by hand): the
/// framework's own window limiters read the machine's clock. One of these serves one partition of a
/// <see cref="PartitionedRateLimiter"/> (one client address, one account).
/// </summary>
internal sealed class WindowLimiter(TimeProvider time, int permits, TimeSpan window) : RateLimiter
{
    private readonly object _gate = new();
    private DateTimeOffset _start = time.GetUtcNow();
    private int _used;

    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (_gate)
            {
                // Idle once its window is over: a fresh limiter would answer the same.
                var over = time.GetUtcNow() - (_start + window);
                return over > TimeSpan.Zero ? over : null;
            }
        }
    }

    public override RateLimiterStatistics GetStatistics()
    {
        lock (_gate)
        {
            Roll();
            return new RateLimiterStatistics { CurrentAvailablePermits = permits - _used };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (_gate)
        {
            Roll();
            if (_used + permitCount <= permits)
            {
                _used += permitCount;
                return Lease.Granted;
            }
            return new Lease(false, _start + window - time.GetUtcNow());
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        new(AttemptAcquireCore(permitCount));

    private void Roll()
    {
        var now = time.GetUtcNow();
        if (now - _start >= window)
        {
            _start = now;
            _used = 0;
        }
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (retryAfter is { } wait && metadataName == MetadataName.RetryAfter.Name)
            {
                metadata = wait;
                return true;
            }
            metadata = null;
            return false;
        }
    }
}
