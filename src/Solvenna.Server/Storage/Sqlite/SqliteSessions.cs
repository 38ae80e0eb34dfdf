using System.Collections.Concurrent;

namespace Solvenna.Server.Storage.Sqlite;

/// <summary>The pool of open sessions: one is lent to each store call and comes back when it is done.</summary>
internal sealed class SqliteSessions(string connectionString) : IDisposable
{
    // Beyond this many idle sessions a returned one is closed, so a burst does not keep its connections.
    private const int MaxIdle = 64;

    private readonly ConcurrentBag<SqliteSession> _idle = [];
    private int _idleCount;
    private bool _disposed;

    public Lease Rent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idle.TryTake(out var session))
        {
            Interlocked.Decrement(ref _idleCount);
            return new Lease(this, session);
        }
        return new Lease(this, new SqliteSession(connectionString));
    }

    private void Return(SqliteSession session, bool broken)
    {
        if (broken || _disposed || Interlocked.Increment(ref _idleCount) > MaxIdle)
        {
            if (!broken && !_disposed)
            {
                Interlocked.Decrement(ref _idleCount);
            }
            session.Dispose();
            return;
        }
        _idle.Add(session);
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var session))
        {
            session.Dispose();
        }
    }

    /// <summary>A session on loan; disposing it gives it back, or closes it when it broke mid-call.</summary>
    public readonly struct Lease(SqliteSessions pool, SqliteSession session) : IDisposable
    {
        public SqliteSession Session => session;

        public void Dispose() => pool.Return(session, session.Connection.State != System.Data.ConnectionState.Open);
    }
}
