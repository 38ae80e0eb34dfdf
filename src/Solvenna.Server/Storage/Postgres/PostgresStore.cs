using System.Buffers;
using System.Globalization;
using Npgsql;
using Solvenna.Server.Security;

namespace Solvenna.Server.Storage.Postgres;

/// <summary>
/// The store that several instances share: everything in one PostgreSQL database, archives included
/// (in chunks of about 1 MB), so any instance can answer any request and none keeps data of its own.
/// </summary>
internal sealed class PostgresStore : IServiceStore
{
    /// <summary>Size of one stored piece of an archive.</summary>
    public const int ChunkBytes = 1024 * 1024;

    /// <summary>
    /// ReadAccount reads these five by position, so their order is fixed and columns a query
    /// appends start at index 5. The prefix obliges each query to name the accounts table a.
    /// </summary>
    private const string AccountColumns = "a.id, a.email, a.first_name, a.last_name, a.password_hash";

    /// <summary>
    /// For work that must stay on one connection: migration, transactions with their advisory
    /// locks, and archive streams.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;
    /// <summary>
    /// For single statements that need no transaction, which may share a connection with others in
    /// flight.
    /// </summary>
    private readonly NpgsqlDataSource _statements;
    /// <summary>
    /// Source of the times stored and compared here. The database's own clock is not consulted, so
    /// the instances' clocks have to agree closely.
    /// </summary>
    private readonly TimeProvider _time;
    private readonly ChangeListener _changes;

    public PostgresStore(string connectionString, TimeProvider time, ILogger log)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrWhiteSpace(settings.Host) || string.IsNullOrWhiteSpace(settings.Database))
        {
            throw new InvalidOperationException("The PostgreSQL connection string needs Host and Database.");
        }
        // Every statement here is one of a few fixed texts: prepared once per physical connection, each
        // request pays only for binding and running it.
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            settings.MaxAutoPrepare = 64;
            settings.AutoPrepareMinUsages = 2;
        }
        settings.ApplicationName ??= "solvenna";
        // No statement here changes the state of its session, so a connection back from the pool needs no reset.
        if (!connectionString.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase))
        {
            settings.NoResetOnClose = true;
        }
        Description = $"PostgreSQL database {settings.Database} on {settings.Host}:{settings.Port}";
        // Named pools: the driver's metrics would otherwise name each pool by its connection string.
        _dataSource = new NpgsqlDataSourceBuilder(settings.ConnectionString) { Name = "solvenna transactions" }.Build();
        // The short statements of most requests share a few connections, many in flight on each; the
        // transactions and the archive streams, which hold a connection for long, keep connections of their own.
        var shared = new NpgsqlConnectionStringBuilder(settings.ConnectionString)
        {
            Multiplexing = true,
            MaxPoolSize = Math.Min(settings.MaxPoolSize, 16),
        };
        _statements = new NpgsqlDataSourceBuilder(shared.ConnectionString) { Name = "solvenna statements" }.Build();
        _time = time;
        // Other instances change the same rows: the cache answers only while the listener hears of every change.
        ValidUsers = new ValidUserCache(time, alwaysCurrent: false);
        _changes = new ChangeListener(settings, ValidUsers, log);
    }

    public string Description { get; }

    public ValidUserCache ValidUsers { get; }

    /// <summary>The database's process id of the connection that hears of changes, for tests that end it.</summary>
    internal int ListenerProcessId => _changes.ProcessId;

    /// <summary>
    /// Throws when the schema step or the first listening connection fails. The cache gets its
    /// first term of service from Start, so without this call it is never told that it may answer.
    /// </summary>
    public async Task Migrate(CancellationToken cancel)
    {
        await PostgresSchema.Migrate(_dataSource, cancel);
        // The triggers that send the notifications are in place now.
        await _changes.Start(cancel);
    }

    /// <summary>
    /// Proves one round trip on the shared connections and says nothing of the listener. Database,
    /// connection and timeout errors become false, while a cancellation still reaches the caller as
    /// an exception.
    /// </summary>
    public async Task<bool> IsHealthy(CancellationToken cancel)
    {
        try
        {
            await using var command = _statements.CreateCommand("SELECT 1");
            return await command.ExecuteScalarAsync(cancel) is 1;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public async Task<StoreHealth> Health(CancellationToken cancel)
    {
        int? version;
        try
        {
            // The short statements' pool and the one of the transactions and archive streams.
            var statements = await SchemaVersion(_statements, cancel);
            var transactions = await SchemaVersion(_dataSource, cancel);
            version = Math.Min(statements, transactions);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException
                                   || e is OperationCanceledException && cancel.IsCancellationRequested)
        {
            version = null;
        }
        return new StoreHealth("postgresql", version, PostgresSchema.Version);
    }

    private static async Task<int> SchemaVersion(NpgsqlDataSource source, CancellationToken cancel)
    {
        try
        {
            return await ReadSchemaVersion(source, cancel);
        }
        catch (NpgsqlException e) when (e is not PostgresException { SqlState: not ("57P01" or "57P02" or "57P03") }
                                        && e.InnerException is not TimeoutException)
        {
            // Connections kept from before a database restart fail once each (a broken stream, or the
            // server's farewell "terminating connection"): drop them all and ask again, so a database that is
            // back is found ready and the requests after the check get fresh connections. A slow answer or
            // an error of the statement itself says nothing of the connections and empties nothing.
            source.Clear();
            return await ReadSchemaVersion(source, cancel);
        }
    }

    private static Task<int> ReadSchemaVersion(NpgsqlDataSource source, CancellationToken cancel)
    {
        var reading = Read();
        // A statement on a multiplexed connection is not cancelled once sent: the check stops waiting for
        // it, and it ends on its own (by its command timeout at the latest).
        _ = reading.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return reading.WaitAsync(cancel);

        async Task<int> Read()
        {
            await using var command = source.CreateCommand("SELECT MAX(version) FROM schema_version");
            return await command.ExecuteScalarAsync(cancel) is int version ? version : 0;
        }
    }

    public Task<Account?> AccountByEmail(string email) => OnLiveConnection(Repeat.Always, async () =>
    {
        await using var command = Command($"SELECT {AccountColumns} FROM accounts a WHERE email_lower = $1", EmailAddress.Key(email));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadAccount(reader) : null;
    });

    public Task<Account?> MatchingAccount(string id, string email) => OnLiveConnection(Repeat.Always, async () =>
    {
        await using var command = Command($"SELECT {AccountColumns} FROM accounts a WHERE id = $1 AND email_lower = $2", id, EmailAddress.Key(email));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadAccount(reader) : null;
    });

    public Task<(bool Found, byte[] ReceivedRecords, long ChangesAtMs)> MatchingAccountRecords(string id, string email) =>
        OnLiveConnection(Repeat.Always, () => ReadAccountRecords(id, EmailAddress.Key(email)));

    private async Task<(bool Found, byte[] ReceivedRecords, long ChangesAtMs)> ReadAccountRecords(string id, string emailKey)
    {
        // The account row carries its records ready (the database rewrites them with every change to its
        // shares), and the check needs nothing else of the account: two columns of one row. Only an account
        // from before that, or one whose oldest share has expired, has its shares read.
        await using (var kept = Command("SELECT received_records, records_oldest FROM accounts WHERE id = $1 AND email_lower = $2", id, emailKey))
        {
            await using var row = await kept.ExecuteReaderAsync(System.Data.CommandBehavior.SingleRow);
            if (!await row.ReadAsync())
            {
                return (false, [], long.MaxValue);
            }
            if (!row.IsDBNull(0) && !row.IsDBNull(1) && Lifetimes.ListChangesAt(row.GetInt64(1)) is var changesAt && changesAt > Now())
            {
                return (true, row.GetFieldValue<byte[]>(0), changesAt);
            }
        }
        await using var command = Command(
            "SELECT r.records, r.oldest FROM accounts a CROSS JOIN LATERAL " +
            $"(SELECT {RecordsAggregate} AS records, min(s.created_at) AS oldest FROM shares s WHERE s.recipient_id = a.id AND s.created_at > $3) r " +
            "WHERE a.id = $1 AND a.email_lower = $2",
            id, emailKey, OldestShare());
        await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SingleRow);
        if (!await reader.ReadAsync())
        {
            return (false, [], long.MaxValue);
        }
        return reader.IsDBNull(0)
            ? (true, [], long.MaxValue)
            : (true, System.Text.Encoding.UTF8.GetBytes(reader.GetString(0)), reader.GetInt64(1) + (long)Lifetimes.Share.TotalMilliseconds);
    }

    public async Task<string> ReceivedShareRecords(string recipientId) =>
        await Scalar(Repeat.Always, $"SELECT {RecordsAggregate} FROM shares s WHERE s.recipient_id = $1 AND s.created_at > $2", recipientId, OldestShare())
            as string ?? string.Empty;

    // The received-shares records of the shares s, newest first, built by the database in one pass.
    private const string RecordsAggregate =
        "string_agg(s.id || '[' || replace(replace(s.sender_first_name, '[', '('), '\\', '/') || '[' || s.file_name || '[' || " +
        "replace(replace(CASE WHEN s.message <> '' THEN s.message ELSE s.program_name END, '[', '('), '\\', '/') || '[' || " +
        "replace(replace(s.program_name, '[', '('), '\\', '/'), '\\' ORDER BY s.id DESC)";

    public async Task<bool> TryCreateAccount(Account account)
    {
        try
        {
            // A new account has no shares: its kept list is empty, not missing.
            await Execute(Repeat.UnlessSent, "INSERT INTO accounts (id, email, email_lower, first_name, last_name, password_hash, created_at, received_records, records_oldest) " +
                          $"VALUES ($1, $2, $3, $4, $5, $6, $7, '', {long.MaxValue})",
                account.Id, account.Email, EmailAddress.Key(account.Email), account.FirstName, account.LastName, account.PasswordHash, Now());
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return false;
        }
    }

    public async Task<bool> TryUpdateAccount(string id, string email, string firstName, string lastName)
    {
        try
        {
            await Execute(Repeat.Always, "UPDATE accounts SET email = $2, email_lower = $3, first_name = $4, last_name = $5 WHERE id = $1",
                id, email, EmailAddress.Key(email), firstName, lastName);
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return false;
        }
        finally
        {
            // At once here; the other instances hear of it from the database. Also after a failure, which
            // may have come after the commit.
            ValidUsers.Evict(id);
        }
    }

    public async Task SetPasswordHash(string id, string hash)
    {
        try
        {
            await Execute(Repeat.Always, "UPDATE accounts SET password_hash = $2 WHERE id = $1", id, hash);
        }
        finally
        {
            ValidUsers.Evict(id);
        }
    }

    public Task AddResetToken(string tokenHash, string userId, DateTimeOffset expiresAt) =>
        Execute(Repeat.UnlessSent, "INSERT INTO password_resets (token_hash, user_id, expires_at) VALUES ($1, $2, $3)", tokenHash, userId, expiresAt.ToUnixTimeMilliseconds());

    public async Task<string?> PeekResetToken(string tokenHash) => await Scalar(Repeat.Always,
        "SELECT user_id FROM password_resets WHERE token_hash = $1 AND NOT used AND expires_at > $2", tokenHash, Now()) as string;

    public async Task<string?> RedeemResetToken(string tokenHash) => await Scalar(Repeat.UnlessSent,
        "UPDATE password_resets SET used = true WHERE token_hash = $1 AND NOT used AND expires_at > $2 RETURNING user_id", tokenHash, Now()) as string;

    public async Task<int> ResetTokensInForce(string userId) => Convert.ToInt32(await Scalar(Repeat.Always,
        "SELECT COUNT(*) FROM password_resets WHERE user_id = $1 AND expires_at > $2", userId, Now()), CultureInfo.InvariantCulture);

    public async Task<long> AddReport(string userId, string email, string device, string description) => Convert.ToInt64(await Scalar(Repeat.UnlessSent,
        "INSERT INTO reports (user_id, email, device, description, created_at) VALUES ($1, $2, $3, $4, $5) RETURNING id",
        userId, email, device, description, Now()), CultureInfo.InvariantCulture);

    public Task<(int Count, long LastAtMs)> SignInFailures(string key, DateTimeOffset since) =>
        OnLiveConnection(Repeat.Always, async () =>
        {
            await using var command = Command(
                "SELECT COUNT(*)::integer, COALESCE(MAX(at), 0) FROM sign_in_failures WHERE key = $1 AND at > $2", key, since.ToUnixTimeMilliseconds());
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            return (reader.GetInt32(0), reader.GetInt64(1));
        });

    public Task RecordSignInFailure(string key) =>
        Execute(Repeat.UnlessSent, "INSERT INTO sign_in_failures (key, at) VALUES ($1, $2)", key, Now());

    public Task ClearSignInFailures(string key) => Execute(Repeat.Always, "DELETE FROM sign_in_failures WHERE key = $1", key);

    public async Task<Share> AddShare(NewShare share, Stream archive, CancellationToken cancel)
    {
        try
        {
            return await StoreShare(share, archive, cancel);
        }
        finally
        {
            // Comes after the commit inside StoreShare. Evicting earlier would leave a moment in
            // which the old list could be read and remembered again.
            ValidUsers.Evict(share.RecipientId);
        }
    }

    private async Task<Share> StoreShare(NewShare share, Stream archive, CancellationToken cancel)
    {
        var (connection, transaction, archiveId) = await BeginArchive(cancel);
        await using var _ = connection;
        await using var __ = transaction;
        var size = await WriteChunks(connection, archiveId, archive, cancel);
        var name = RandomText.LettersAndDigits(RandomText.UserIdLength) + ".flz";
        var now = _time.GetUtcNow();
        await using var insert = new NpgsqlCommand(
            "INSERT INTO shares (sender_id, recipient_id, sender_first_name, file_name, program_name, message, archive_id, size, created_at) " +
            "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) RETURNING id", connection);
        Bind(insert, share.SenderId, share.RecipientId, share.SenderFirstName, name, share.ProgramName, share.Message, archiveId, size,
            now.ToUnixTimeMilliseconds());
        var id = Convert.ToInt64(await insert.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
        await transaction.CommitAsync(cancel);
        return new Share(id, share.SenderId, share.RecipientId, share.SenderFirstName, name, share.ProgramName, share.Message, now);
    }

    public Task<IStoredArchive?> OpenReceivedShare(string recipientId, long id, string fileName, CancellationToken cancel) =>
        OnLiveConnection(Repeat.Always, () => ReadReceivedShare(recipientId, id, fileName, cancel));

    private async Task<IStoredArchive?> ReadReceivedShare(string recipientId, long id, string fileName, CancellationToken cancel)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancel);
        var command = new NpgsqlCommand(
            "SELECT a.size, c.data FROM shares s JOIN archives a ON a.id = s.archive_id JOIN archive_chunks c ON c.archive_id = a.id " +
            "WHERE s.id = $1 AND s.file_name = $2 AND s.recipient_id = $3 AND s.created_at > $4 ORDER BY c.seq", connection);
        Bind(command, id, fileName, recipientId, OldestShare());
        return await ChunkedArchive.Open(connection, command, cancel);
    }

    public async Task<bool> RemoveReceivedShare(string recipientId, long id, string fileName)
    {
        try
        {
            return Convert.ToInt64(await Scalar(Repeat.UnlessSent,
                "WITH gone AS (DELETE FROM shares WHERE id = $1 AND file_name = $2 AND recipient_id = $3 AND created_at > $4 RETURNING archive_id), " +
                "freed AS (DELETE FROM archives WHERE id IN (SELECT archive_id FROM gone)) SELECT COUNT(*) FROM gone",
                id, fileName, recipientId, OldestShare()), CultureInfo.InvariantCulture) > 0;
        }
        finally
        {
            ValidUsers.Evict(recipientId);
        }
    }

    public async Task PutExport(string userId, Stream archive, CancellationToken cancel)
    {
        var (connection, transaction, archiveId) = await BeginArchive(cancel);
        await using var _ = connection;
        await using var __ = transaction;
        var size = await WriteChunks(connection, archiveId, archive, cancel);
        // The chunks go in first without any lock; only the swap of the row is one user's exports in turn,
        // so each replaced archive is claimed and removed by exactly one of them, in the same commit.
        await using (var locked = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({PostgresSchema.ExportLockClass}, hashtext($1))", connection))
        {
            Bind(locked, userId);
            await locked.ExecuteNonQueryAsync(cancel);
        }
        await using (var previous = new NpgsqlCommand("SELECT archive_id FROM exports WHERE user_id = $1", connection))
        {
            Bind(previous, userId);
            var replaced = await previous.ExecuteScalarAsync(cancel) as long?;
            await using var upsert = new NpgsqlCommand(
                "INSERT INTO exports (user_id, archive_id, size, created_at) VALUES ($1, $2, $3, $4) " +
                "ON CONFLICT (user_id) DO UPDATE SET archive_id = excluded.archive_id, size = excluded.size, created_at = excluded.created_at",
                connection);
            Bind(upsert, userId, archiveId, size, Now());
            await upsert.ExecuteNonQueryAsync(cancel);
            if (replaced is { } old)
            {
                await using var delete = new NpgsqlCommand("DELETE FROM archives WHERE id = $1", connection);
                Bind(delete, old);
                await delete.ExecuteNonQueryAsync(cancel);
            }
        }
        await transaction.CommitAsync(cancel);
    }

    public Task<IStoredArchive?> OpenExport(string userId, CancellationToken cancel) =>
        OnLiveConnection(Repeat.Always, () => ReadExport(userId, cancel));

    private async Task<IStoredArchive?> ReadExport(string userId, CancellationToken cancel)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancel);
        var command = new NpgsqlCommand(
            "SELECT a.size, c.data FROM exports e JOIN archives a ON a.id = e.archive_id JOIN archive_chunks c ON c.archive_id = a.id " +
            "WHERE e.user_id = $1 AND e.created_at >= $2 ORDER BY c.seq", connection);
        Bind(command, userId, (_time.GetUtcNow() - Lifetimes.Export).ToUnixTimeMilliseconds());
        return await ChunkedArchive.Open(connection, command, cancel);
    }

    // Each step of the sweep may run twice: the retry after a dead connection repeats all of it.
    public Task<bool> CleanUp(CancellationToken cancel) => OnLiveConnection(Repeat.Always, () => Sweep(cancel));

    private async Task<bool> Sweep(CancellationToken cancel)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using (var claim = new NpgsqlCommand($"SELECT pg_try_advisory_xact_lock({PostgresSchema.CleanUpLock})", connection))
        {
            if (await claim.ExecuteScalarAsync(cancel) is not true)
            {
                return false;
            }
        }
        var now = _time.GetUtcNow();
        await using var sweep = new NpgsqlBatch(connection);
        Add(sweep, "DELETE FROM shares WHERE created_at <= $1", OldestShare());
        Add(sweep, "DELETE FROM exports WHERE created_at < $1", (now - Lifetimes.Export).ToUnixTimeMilliseconds());
        Add(sweep, "DELETE FROM password_resets WHERE expires_at <= $1", now.ToUnixTimeMilliseconds());
        Add(sweep, "DELETE FROM sign_in_failures WHERE at <= $1", (now - Lifetimes.SignInFailure).ToUnixTimeMilliseconds());
        // Archives no row names; one still being written is invisible here until it commits with its row.
        Add(sweep, "DELETE FROM archives a WHERE NOT EXISTS (SELECT 1 FROM shares s WHERE s.archive_id = a.id) " +
                   "AND NOT EXISTS (SELECT 1 FROM exports e WHERE e.archive_id = a.id)");
        await sweep.ExecuteNonQueryAsync(cancel);
        await transaction.CommitAsync(cancel);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // First, because it ends the background loop and suspends the cache before the pools go.
        // The listener has a data source of its own and does not depend on the two below.
        await _changes.DisposeAsync();
        await _statements.DisposeAsync();
        await _dataSource.DisposeAsync();
    }

    /// <summary>
    /// A connection with its transaction begun and a new archive row in it. The upload's bytes are read only
    /// after this, so a connection found dead here is replaced and nothing of the upload is lost.
    /// </summary>
    private Task<(NpgsqlConnection Connection, NpgsqlTransaction Transaction, long ArchiveId)> BeginArchive(CancellationToken cancel) =>
        OnLiveConnection(Repeat.Always, async () =>
        {
            var connection = await _dataSource.OpenConnectionAsync(cancel);
            try
            {
                var transaction = await connection.BeginTransactionAsync(cancel);
                await using var insert = new NpgsqlCommand("INSERT INTO archives (size) VALUES (0) RETURNING id", connection);
                return (connection, transaction, Convert.ToInt64(await insert.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture));
            }
            catch
            {
                await connection.DisposeAsync();
                throw;
            }
        });

    // Reads the upload in pieces of ChunkBytes and stores each as one row, inside the caller's transaction.
    private static async Task<long> WriteChunks(NpgsqlConnection connection, long id, Stream archive, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        long size = 0;
        try
        {
            await using var chunk = new NpgsqlCommand("INSERT INTO archive_chunks (archive_id, seq, data) VALUES ($1, $2, $3)", connection);
            var data = new NpgsqlParameter<ReadOnlyMemory<byte>> { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea };
            chunk.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
            var seq = new NpgsqlParameter<int>();
            chunk.Parameters.Add(seq);
            chunk.Parameters.Add(data);
            for (var n = 0; ; n++)
            {
                var read = await archive.ReadAtLeastAsync(buffer.AsMemory(0, ChunkBytes), ChunkBytes, throwOnEndOfStream: false, cancel);
                if (read == 0)
                {
                    break;
                }
                seq.TypedValue = n;
                data.TypedValue = buffer.AsMemory(0, read);
                await chunk.ExecuteNonQueryAsync(cancel);
                size += read;
                if (read < ChunkBytes)
                {
                    break;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        await using (var update = new NpgsqlCommand("UPDATE archives SET size = $2 WHERE id = $1", connection))
        {
            Bind(update, id, size);
            await update.ExecuteNonQueryAsync(cancel);
        }
        return size;
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// An exclusive bound: a share made exactly 30 days ago has expired.
    /// </summary>
    private long OldestShare() => (_time.GetUtcNow() - Lifetimes.Share).ToUnixTimeMilliseconds();

    private static Account ReadAccount(NpgsqlDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4));

    /// <summary>
    /// Runs on the shared connections, outside any transaction opened from _dataSource; work
    /// belonging to one needs a command on that connection. The caller disposes the result.
    /// </summary>
    private NpgsqlCommand Command(string sql, params object[] values)
    {
        var command = _statements.CreateCommand(sql);
        Bind(command, values);
        return command;
    }

    private Task Execute(Repeat repeat, string sql, params object[] values) => OnLiveConnection(repeat, async () =>
    {
        await using var command = Command(sql, values);
        return await command.ExecuteNonQueryAsync();
    });

    private Task<object?> Scalar(Repeat repeat, string sql, params object[] values) => OnLiveConnection(repeat, async () =>
    {
        await using var command = Command(sql, values);
        return await command.ExecuteScalarAsync();
    });

    /// <summary>When a step that met a dead connection may run once more on a fresh one.</summary>
    private enum Repeat
    {
        /// <summary>Reads, writes that leave the same rows however often they run, and transactions not yet committed.</summary>
        Always,

        /// <summary>Writes that must not run twice: repeated only when the database ended the session before it ran them.</summary>
        UnlessSent,
    }

    /// <summary>
    /// Runs <paramref name="step"/>; when its connection turns out dead (the database restarted or ended the
    /// session, which shows only once the pooled connection is used), empties the pools, whose other idle
    /// connections are dead too, and runs it once more on a fresh connection where <paramref name="repeat"/> allows.
    /// </summary>
    private async Task<T> OnLiveConnection<T>(Repeat repeat, Func<Task<T>> step)
    {
        try
        {
            return await step();
        }
        catch (Exception e) when (ConnectionFailure.Classify(e) is var dead && dead != DeadConnection.No)
        {
            _dataSource.Clear();
            _statements.Clear();
            if (repeat == Repeat.UnlessSent && dead != DeadConnection.EndedBeforeTheStatement)
            {
                throw;
            }
            return await step();
        }
    }

    /// <summary>
    /// Each command of a batch has its own parameters, so numbering starts again at $1.
    /// </summary>
    private static void Add(NpgsqlBatch batch, string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        batch.BatchCommands.Add(command);
    }

    /// <summary>
    /// The first value becomes $1, the second $2 and so on. The database type follows from the
    /// runtime type, so times are passed as long to fit the bigint columns.
    /// </summary>
    private static void Bind(NpgsqlCommand command, params object[] values)
    {
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
    }
}
