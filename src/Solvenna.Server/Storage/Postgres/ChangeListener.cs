using Npgsql;

namespace Solvenna.Server.Storage.Postgres;

/// <summary>
/// Hears of every change to an account or to the shares it received, whichever instance made it, and
/// evicts that account from this instance's <see cref="ValidUserCache"/>. Triggers in the database send
/// one notification per changed account inside the writing transaction, so it is delivered when the change
/// commits, to every listening instance at once. The cache answers only while this connection has proved
/// within <see cref="Trust"/> that nothing can have passed it by; a lost connection flushes the cache,
/// which stays off until a new connection listens again.
/// </summary>
internal sealed class ChangeListener : IAsyncDisposable
{
    public const string Channel = "solvenna_changes";

    /// <summary>The payload that stands for every account (a table emptied at once).</summary>
    public const string Everyone = "*";

    /// <summary>How often the connection is proved alive by a round trip when nothing else arrives.</summary>
    public static readonly TimeSpan Heartbeat = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// How long after the start of its last round trip the connection is trusted: a notification sent
    /// before the database answered that round trip arrived before the answer did.
    /// </summary>
    public static readonly TimeSpan Trust = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource _source;
    private readonly ValidUserCache _cache;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stopping = new();
    private Task _running = Task.CompletedTask;
    private volatile int _processId;

    public ChangeListener(NpgsqlConnectionStringBuilder settings, ValidUserCache cache, ILogger log)
    {
        // A connection of its own, held for as long as the instance runs: never pooled, never shared.
        var own = new NpgsqlConnectionStringBuilder(settings.ConnectionString)
        {
            Pooling = false,
            Multiplexing = false,
            ApplicationName = settings.ApplicationName + " changes",
            Timeout = 5,
            CommandTimeout = 5,
        };
        _source = new NpgsqlDataSourceBuilder(own.ConnectionString) { Name = "solvenna changes" }.Build();
        _cache = cache;
        _log = log;
    }

    /// <summary>The database's process id of the listening connection (0 while there is none), for tests that end it.</summary>
    internal int ProcessId => _processId;

    /// <summary>Listens, then keeps listening in the background until disposed; fails when the first connection does.</summary>
    public async Task Start(CancellationToken cancel)
    {
        var connection = await Listen(cancel);
        _running = Run(connection, _stopping.Token);
    }

    private async Task<NpgsqlConnection> Listen(CancellationToken cancel)
    {
        var connection = await _source.OpenConnectionAsync(cancel);
        try
        {
            connection.Notification += (_, e) => Changed(e.Payload);
            var sent = Environment.TickCount64;
            await Execute(connection, $"LISTEN {Channel}", cancel);
            // What was read before the listening began may have missed a change; from here on every commit is heard.
            _cache.Flush();
            _cache.ServeUntil(sent + (long)Trust.TotalMilliseconds);
            _processId = connection.ProcessID;
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private void Changed(string payload)
    {
        if (payload == Everyone || payload.Length == 0)
        {
            _cache.Flush();
        }
        else
        {
            _cache.Evict(payload);
        }
    }

    private async Task Run(NpgsqlConnection connection, CancellationToken stopping)
    {
        var retry = FirstRetry;
        while (true)
        {
            try
            {
                await using (connection)
                {
                    while (true)
                    {
                        var sent = Environment.TickCount64;
                        await Execute(connection, "SELECT 1", stopping);
                        _cache.ServeUntil(sent + (long)Trust.TotalMilliseconds);
                        retry = FirstRetry;
                        // Notifications are handled as they arrive, until the next round trip is due.
                        var due = sent + (long)Heartbeat.TotalMilliseconds;
                        long left;
                        while ((left = due - Environment.TickCount64) > 0)
                        {
                            await connection.WaitAsync(TimeSpan.FromMilliseconds(left), stopping);
                        }
                    }
                }
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                _processId = 0;
                _cache.Suspend();
                _log.LogWarning("Change notifications interrupted ({Kind}); remembered users are checked in the database until they are back",
                    e.GetType().Name);
            }
            catch (Exception)
            {
                return;
            }
            while (true)
            {
                try
                {
                    await Task.Delay(retry, stopping);
                    connection = await Listen(stopping);
                    _log.LogInformation("Change notifications are back");
                    break;
                }
                catch (Exception) when (stopping.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception)
                {
                    // However the database is away, the listener tries again, ever more slowly.
                    retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
                }
            }
        }
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancel);
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _running;
        _cache.Suspend();
        _stopping.Dispose();
        await _source.DisposeAsync();
    }
}
