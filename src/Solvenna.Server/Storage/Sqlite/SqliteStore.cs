/*
 * Serves accounts, password resets, sign-in failures, reports, shares and exports with prepared
 * SQL on sessions rented from a pool; the database work runs synchronously, and only archive
 * writes and the clean-up gate are awaited. Migrate has to run before calls that touch the tables.
 * Archive bytes lie in files that rows name: a file is written before its row is committed and
 * deleted after its row is gone, so a failure leaves at most a file without a row, which CleanUp
 * removes. A change to shares goes through ChangeShares, which rewrites the recipient's kept
 * records in the same transaction, and MatchingAccountRecords answers from those when it can.
 * Writes that affect a cached user also evict from ValidUsers.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Solvenna.Server.Storage.Sqlite;

/// <summary>
/// The store of one machine: the SQLite file solvenna.db in the data directory, share and export archives
/// as files in shares/ and exports/ beside it.
/// </summary>
internal sealed class SqliteStore : IServiceStore
{
    /// <summary>
    /// The primary result code, common to all constraint kinds: a duplicate id gives it as well as
    /// a duplicate email_lower.
    /// </summary>
    private const int UniqueViolation = 19; // SQLITE_CONSTRAINT
    /// <summary>
    /// ReadAccount reads these by position, so the order here and there must change together. A
    /// query that uses them has to name the table "a".
    /// </summary>
    private const string AccountColumns = "a.id, a.email, a.first_name, a.last_name, a.password_hash";

    private readonly SqliteSessions _sessions;
    private readonly ArchiveFolder _shares;
    private readonly ArchiveFolder _exports;
    private readonly TimeProvider _time;
    /// <summary>
    /// A single permit, so one clean-up runs at a time; CleanUp takes it without waiting.
    /// </summary>
    private readonly SemaphoreSlim _cleanUp = new(1, 1);

    /// <summary>
    /// Creates the directory but opens no connection: the first Rent does that, and SQLite then
    /// creates the file if it is missing.
    /// </summary>
    public SqliteStore(string dataDirectory, TimeProvider time)
    {
        Directory.CreateDirectory(dataDirectory);
        DatabasePath = Path.Combine(dataDirectory, "solvenna.db");
        _sessions = new SqliteSessions(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // The store keeps its own sessions, each with its settings made once and its commands prepared.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        _shares = new ArchiveFolder(Path.Combine(dataDirectory, "shares"));
        _exports = new ArchiveFolder(Path.Combine(dataDirectory, "exports"));
        _time = time;
        // Only this process writes the file, so every change passes through this store and evicts at once.
        ValidUsers = new ValidUserCache(time, alwaysCurrent: true);
    }

    public string DatabasePath { get; }

    public ValidUserCache ValidUsers { get; }

    public string Description => DatabasePath;

    public Task Migrate(CancellationToken cancel)
    {
        using var lease = _sessions.Rent();
        SqliteSchema.Migrate(lease.Session.Connection);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Asks for a constant and touches no table, so it can be true before Migrate has run. Only
    /// SQLite's own errors turn into false; others reach the caller.
    /// </summary>
    public Task<bool> IsHealthy(CancellationToken cancel)
    {
        try
        {
            using var lease = _sessions.Rent();
            return Task.FromResult(Convert.ToInt32(lease.Session.Command("SELECT 1").ExecuteScalar(), CultureInfo.InvariantCulture) == 1);
        }
        catch (SqliteException)
        {
            return Task.FromResult(false);
        }
    }

    public Task<StoreHealth> Health(CancellationToken cancel)
    {
        int? version;
        try
        {
            using var lease = _sessions.Rent();
            // MAX over an empty table is NULL, which is no long and becomes 0. A missing table
            // throws instead and is reported as a null version, as is a file that can't be read.
            version = lease.Session.Command("SELECT MAX(version) FROM schema_version").ExecuteScalar() is long v ? (int)v : 0;
        }
        catch (SqliteException)
        {
            version = null;
        }
        return Task.FromResult(new StoreHealth("sqlite", version, SqliteSchema.Version));
    }

    public Task<Account?> AccountByEmail(string email)
    {
        using var lease = _sessions.Rent();
        var command = lease.Session.Command($"SELECT {AccountColumns} FROM accounts a WHERE email_lower = $e", "$e");
        // The lookup must use the same key that TryCreateAccount and TryUpdateAccount store in
        // email_lower. That column is unique, so one Read is enough.
        command.Parameters[0].Value = EmailAddress.Key(email);
        using var reader = command.ExecuteReader();
        return Task.FromResult(reader.Read() ? ReadAccount(reader) : null);
    }

    /// <summary>
    /// Both values must belong to the same row: an id whose account has since taken another address
    /// gives null.
    /// </summary>
    public Task<Account?> MatchingAccount(string id, string email)
    {
        using var lease = _sessions.Rent();
        var command = lease.Session.Command($"SELECT {AccountColumns} FROM accounts a WHERE id = $id AND email_lower = $e", "$id", "$e");
        command.Parameters[0].Value = id;
        command.Parameters[1].Value = EmailAddress.Key(email);
        using var reader = command.ExecuteReader();
        return Task.FromResult(reader.Read() ? ReadAccount(reader) : null);
    }

    /// <summary>
    /// Tries the kept records first and falls back to reading the shares. An unknown id and address
    /// pair gives false, no bytes and long.MaxValue; a known account without shares gives true and
    /// no bytes.
    /// </summary>
    public Task<(bool Found, byte[] ReceivedRecords, long ChangesAtMs)> MatchingAccountRecords(string id, string email)
    {
        using var lease = _sessions.Rent();
        var session = lease.Session;
        var emailKey = EmailAddress.Key(email);
        // The account row carries its records ready (rewritten with every change to its shares): one statement,
        // which is one snapshot of the file by itself, and only the two columns the check needs.
        var kept = session.Statement("SELECT received_records, records_oldest FROM accounts WHERE id = ?1 AND email_lower = ?2");
        try
        {
            Bind(session, kept, 1, id);
            Bind(session, kept, 2, emailKey);
            if (!session.Step(kept))
            {
                return Task.FromResult<(bool, byte[], long)>((false, [], long.MaxValue));
            }
            var changesAt = Lifetimes.ListChangesAt(raw.sqlite3_column_int64(kept, 1));
            // An empty list is a blob of zero bytes and passes; NULL doesn't. The time must lie
            // strictly ahead: if the list changes at 1000 and it is 1000 now, the shares are read
            // again, which leaves out the expired one.
            if (raw.sqlite3_column_type(kept, 0) == raw.SQLITE_BLOB && changesAt > Now())
            {
                // Copied before the reset below, because SQLite's memory for a column is valid
                // only until the statement is stepped or reset.
                return Task.FromResult<(bool, byte[], long)>((true, raw.sqlite3_column_blob(kept, 0).ToArray(), changesAt));
            }
        }
        finally
        {
            // Ends this statement's read as well, so the transaction begun below sees the file as
            // it is then, not the older snapshot.
            raw.sqlite3_reset(kept);
        }
        // An account from before the kept records, or one whose oldest share has just expired: the account
        // and its shares are read in one read transaction, so a share added or removed meanwhile is either in
        // the answer or not, never half of a change.
        session.Step(session.Statement("BEGIN"));
        try
        {
            // Asked again because the account may have changed since the first statement. This is
            // also the first read of the transaction, and so fixes the snapshot that Records then
            // uses.
            var account = session.Statement("SELECT 1 FROM accounts WHERE id = ?1 AND email_lower = ?2");
            try
            {
                Bind(session, account, 1, id);
                Bind(session, account, 2, emailKey);
                if (!session.Step(account))
                {
                    return Task.FromResult<(bool, byte[], long)>((false, [], long.MaxValue));
                }
            }
            finally
            {
                raw.sqlite3_reset(account);
            }
            // The result is returned but not stored on the account; the kept records are rewritten
            // only when ChangeShares runs for it.
            var (records, oldest) = Records(session, id);
            return Task.FromResult<(bool, byte[], long)>((true, records, Lifetimes.ListChangesAt(oldest)));
        }
        finally
        {
            // Zero means the transaction is still open. After some errors SQLite rolls back by
            // itself, and a COMMIT would then fail and hide the first exception.
            if (raw.sqlite3_get_autocommit(session.Connection.Handle) == 0)
            {
                // Nothing was written, so this only ends the read. BEGIN and COMMIT need no reset:
                // they have no parameters, and SQLite restarts a finished statement at its next
                // step.
                session.Step(session.Statement("COMMIT"));
            }
        }
    }

    // Binds a text parameter from its UTF-8 bytes on the stack (ids and addresses are short), without the
    // array a string argument costs.
    private static void Bind(SqliteSession session, sqlite3_stmt statement, int index, string value)
    {
        if (value.Length == 0)
        {
            // No bytes would bind as NULL, which is not the empty text.
            session.Check(raw.sqlite3_bind_text(statement, index, value));
            return;
        }
        // The upper bound is three bytes for each char plus three: 169 chars give 510 and fit the
        // stack buffer, 170 give 513 and take an array.
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(value.Length);
        Span<byte> bytes = max <= 512 ? stackalloc byte[512] : new byte[max];
        var length = System.Text.Encoding.UTF8.GetBytes(value, bytes);
        // Only the bytes written are bound; the rest of the buffer would otherwise become part of
        // the text and match no row.
        session.Check(raw.sqlite3_bind_text(statement, index, bytes[..length]));
    }

    /// <summary>
    /// Reads the shares themselves, not the kept records. A recipient without shares, or an unknown
    /// one, gives the empty string.
    /// </summary>
    public Task<string> ReceivedShareRecords(string recipientId)
    {
        using var lease = _sessions.Rent();
        return Task.FromResult(System.Text.Encoding.UTF8.GetString(Records(lease.Session, recipientId).Records));
    }

    // The records of the account's received shares in UTF-8, newest first, with the time of the oldest share
    // listed. Each field's bytes go from SQLite's row straight into the text: no string per field, and no
    // copy inside SQLite (whose allocator all connections share under one lock), as a text value or a text
    // built by SQL would take.
    private (byte[] Records, long Oldest) Records(SqliteSession session, string recipientId)
    {
        // The fourth value is the message, or the program name when the message is empty; the last
        // is the program name in either case. The columns are read by position below. All of them
        // are in the index shares_received, so a new column here would bring back a table lookup
        // for each share.
        var shares = session.Statement(
            "SELECT id, sender_first_name, file_name, CASE WHEN message <> '' THEN message ELSE program_name END, created_at, program_name " +
            "FROM shares WHERE recipient_id = ?1 AND created_at > ?2 ORDER BY id DESC");
        var text = new RecordText();
        try
        {
            session.Check(raw.sqlite3_bind_text(shares, 1, recipientId));
            session.Check(raw.sqlite3_bind_int64(shares, 2, OldestShare()));
            // Stays at this value when no share is listed, the same mark TryCreateAccount stores
            // for an empty list.
            var oldest = long.MaxValue;
            while (session.Step(shares))
            {
                // The rows come in order of id, not of time, so the minimum is taken over all of
                // them instead of from the last row.
                oldest = Math.Min(oldest, raw.sqlite3_column_int64(shares, 4));
                // A single backslash goes between records. Only the first row finds the text
                // empty, since a record has at least its id. Share 8 with message "Hi" and share 7
                // without one give 8[Ann[f2[Hi[Chess\7[Bob[f1[Go[Go.
                if (text.Length > 0)
                {
                    text.Append("\\"u8);
                }
                text.Append(raw.sqlite3_column_int64(shares, 0));
                text.Append("["u8);
                text.AppendClean(raw.sqlite3_column_blob(shares, 1));
                text.Append("["u8);
                // Copied unchanged, because OpenReceivedShare and RemoveReceivedShare compare the
                // file name exactly with the stored one. A name must therefore hold neither
                // separator.
                text.Append(raw.sqlite3_column_blob(shares, 2));
                text.Append("["u8);
                text.AppendClean(raw.sqlite3_column_blob(shares, 3));
                text.Append("["u8);
                text.AppendClean(raw.sqlite3_column_blob(shares, 5));
            }
            return (text.ToArray(), oldest);
        }
        finally
        {
            // Runs after the return value has been built, so the buffer goes back only once its
            // text is copied. The reset also ends the read when a step or a bind failed.
            raw.sqlite3_reset(shares);
            text.Dispose();
        }
    }

    // Rewrites the account's kept records from its shares, inside the caller's write transaction.
    private void KeepRecords(SqliteSession session, string recipientId)
    {
        // Uses the caller's connection and so sees its insert or delete before the commit.
        var (records, oldest) = Records(session, recipientId);
        var update = session.Statement("UPDATE accounts SET received_records = ?1, records_oldest = ?2 WHERE id = ?3");
        try
        {
            // An empty list is a blob of no bytes, not NULL (which means "read the shares").
            session.Check(records.Length == 0 ? raw.sqlite3_bind_zeroblob(update, 1, 0) : raw.sqlite3_bind_blob(update, 1, records));
            session.Check(raw.sqlite3_bind_int64(update, 2, oldest));
            session.Check(raw.sqlite3_bind_text(update, 3, recipientId));
            // An UPDATE without RETURNING is done in one step. If no account has this id it
            // changes no row and raises no error.
            session.Step(update);
        }
        finally
        {
            raw.sqlite3_reset(update);
        }
    }

    // Runs a change to the shares of recipientId and rewrites its kept records, in one write transaction.
    private T ChangeShares<T>(string recipientId, Func<SqliteSession, SqliteTransaction, T> change)
    {
        using var lease = _sessions.Rent();
        // Takes the write lock at the start, so no other writer can change the shares between the
        // change and the reading of the new list. If anything below throws, disposal rolls back
        // both. It is declared after the lease and so disposed first: the session goes back
        // without an open transaction.
        using var transaction = lease.Session.Connection.BeginTransaction(deferred: false);
        var result = change(lease.Session, transaction);
        // Must follow the change and precede the commit; otherwise the kept records would list the
        // shares as they were before.
        KeepRecords(lease.Session, recipientId);
        transaction.Commit();
        return result;
    }

    // The records as they are written: a pooled buffer that grows as needed, so only the finished text is a
    // new array.
    private struct RecordText : IDisposable
    {
        /// <summary>
        /// A copy of the struct would share this buffer but count its own Length, so keep it in one
        /// variable and dispose it once.
        /// </summary>
        private byte[] _buffer;

        /// <summary>
        /// The struct has to be made with new: its default value has no buffer.
        /// </summary>
        public RecordText() => _buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);

        public int Length { get; private set; }

        public void Append(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

        public void Append(long number)
        {
            // Twenty bytes hold the longest value, -9223372036854775808. For 42, two are written
            // and the next line gives back eighteen, so Length grows by two.
            number.TryFormat(Take(20), out var written, default, System.Globalization.CultureInfo.InvariantCulture);
            Length -= 20 - written;
        }

        // "[" and "\" would split or shift a record; inside names and texts they become "(" and "/". Both are
        // ASCII, and UTF-8 never uses their bytes inside another character, so bytes are replaced as characters.
        public void AppendClean(ReadOnlySpan<byte> bytes)
        {
            // The replacing is done on the copy in the buffer; the source is SQLite's own memory.
            // One byte replaces one byte, so the length stays right.
            var target = Take(bytes.Length);
            bytes.CopyTo(target);
            target.Replace((byte)'[', (byte)'(');
            target.Replace((byte)'\\', (byte)'/');
        }

        public readonly byte[] ToArray() => _buffer.AsSpan(0, Length).ToArray();

        public void Dispose() => System.Buffers.ArrayPool<byte>.Shared.Return(_buffer);

        /// <summary>
        /// Reserves the next count bytes and moves Length past them, so the caller must fill them
        /// all or lower Length again. The span is good only until the next call, which may move the
        /// text to another buffer.
        /// </summary>
        private Span<byte> Take(int count)
        {
            if (Length + count > _buffer.Length)
            {
                // At least doubles, so many short appends cause few copies. With 16000 bytes used
                // of 16384, taking 1000 more asks for 32768. The old buffer is returned only after
                // its text is copied.
                var larger = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, Length + count));
                _buffer.AsSpan(0, Length).CopyTo(larger);
                System.Buffers.ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = larger;
            }
            var span = _buffer.AsSpan(Length, count);
            Length += count;
            return span;
        }
    }

    private static string Text(sqlite3_stmt statement, int column) =>
        System.Text.Encoding.UTF8.GetString(raw.sqlite3_column_blob(statement, column));

    public Task<bool> TryCreateAccount(Account account)
    {
        try
        {
            // The account starts with an empty kept list and no expiry, so its first check reads
            // one row without a look at the shares.
            Execute("INSERT INTO accounts (id, email, email_lower, first_name, last_name, password_hash, created_at, received_records, records_oldest) " +
                    $"VALUES ($id, $e, $el, $f, $l, $h, $t, X'', {long.MaxValue})",
                ("$id", account.Id), ("$e", account.Email), ("$el", EmailAddress.Key(account.Email)),
                ("$f", account.FirstName), ("$l", account.LastName), ("$h", account.PasswordHash), ("$t", Now()));
            return Task.FromResult(true);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == UniqueViolation)
        {
            return Task.FromResult(false);
        }
    }

    public Task<bool> TryUpdateAccount(string id, string email, string firstName, string lastName)
    {
        try
        {
            Execute("UPDATE accounts SET email = $e, email_lower = $el, first_name = $f, last_name = $l WHERE id = $id",
                ("$id", id), ("$e", email), ("$el", EmailAddress.Key(email)), ("$f", firstName), ("$l", lastName));
            // Means that no constraint was broken: an id without an account updates no row and
            // gives true too.
            return Task.FromResult(true);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == UniqueViolation)
        {
            return Task.FromResult(false);
        }
        finally
        {
            // Also after a failure: it may have come after the change was written.
            ValidUsers.Evict(id);
        }
    }

    public Task SetPasswordHash(string id, string hash)
    {
        try
        {
            Execute("UPDATE accounts SET password_hash = $h WHERE id = $id", ("$id", id), ("$h", hash));
        }
        finally
        {
            // Evicted after the write: done before it, the old account could be cached again in
            // between.
            ValidUsers.Evict(id);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The row starts as unused by the column's default. Earlier tokens of the user stay as they
    /// are, and a token hash already stored makes the insert throw.
    /// </summary>
    public Task AddResetToken(string tokenHash, string userId, DateTimeOffset expiresAt)
    {
        Execute("INSERT INTO password_resets (token_hash, user_id, expires_at) VALUES ($h, $u, $x)",
            ("$h", tokenHash), ("$u", userId), ("$x", expiresAt.ToUnixTimeMilliseconds()));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Leaves the token unused, so it can still be redeemed. Unknown, used and expired tokens all
    /// give null.
    /// </summary>
    public Task<string?> PeekResetToken(string tokenHash) => Task.FromResult(Scalar(
        "SELECT user_id FROM password_resets WHERE token_hash = $h AND used = 0 AND expires_at > $now",
        ("$h", tokenHash), ("$now", Now())) as string);

    /// <summary>
    /// Checks and marks in one statement: of two calls with the same token, one gets the user id
    /// and the other finds it used and gets null.
    /// </summary>
    public Task<string?> RedeemResetToken(string tokenHash) => Task.FromResult(Scalar(
        "UPDATE password_resets SET used = 1 WHERE token_hash = $h AND used = 0 AND expires_at > $now RETURNING user_id",
        ("$h", tokenHash), ("$now", Now())) as string);

    /// <summary>
    /// Counts a used token as well, until it expires.
    /// </summary>
    public Task<int> ResetTokensInForce(string userId) => Task.FromResult(Convert.ToInt32(Scalar(
        "SELECT COUNT(*) FROM password_resets WHERE user_id = $u AND expires_at > $now", ("$u", userId), ("$now", Now())), CultureInfo.InvariantCulture));

    public Task<long> AddReport(string userId, string email, string device, string description) => Task.FromResult(Convert.ToInt64(Scalar(
        "INSERT INTO reports (user_id, email, device, description, created_at) VALUES ($u, $e, $d, $x, $t) RETURNING id",
        ("$u", userId), ("$e", email), ("$d", device), ("$x", description), ("$t", Now())), CultureInfo.InvariantCulture));

    public Task<(int Count, long LastAtMs)> SignInFailures(string key, DateTimeOffset since)
    {
        using var lease = _sessions.Rent();
        // MAX over no rows is NULL, which GetInt64 would refuse, so a key without failures gives
        // (0, 0). An aggregate query returns one row in any case, which is why the result of Read
        // is not looked at.
        var command = lease.Session.Command(
            "SELECT COUNT(*), COALESCE(MAX(at), 0) FROM sign_in_failures WHERE key = $k AND at > $s", "$k", "$s");
        command.Parameters[0].Value = key;
        command.Parameters[1].Value = since.ToUnixTimeMilliseconds();
        using var reader = command.ExecuteReader();
        reader.Read();
        return Task.FromResult((reader.GetInt32(0), reader.GetInt64(1)));
    }

    public Task RecordSignInFailure(string key)
    {
        // One row for each failure. The table has no unique key, so two in the same millisecond
        // both count.
        Execute("INSERT INTO sign_in_failures (key, at) VALUES ($k, $t)", ("$k", key), ("$t", Now()));
        return Task.CompletedTask;
    }

    public Task ClearSignInFailures(string key)
    {
        Execute("DELETE FROM sign_in_failures WHERE key = $k", ("$k", key));
        return Task.CompletedTask;
    }

    public async Task<Share> AddShare(NewShare share, Stream archive, CancellationToken cancel)
    {
        // The archive is written before the transaction begins, so a slow upload doesn't hold the
        // write lock, and a committed row names a file that is already complete.
        var (name, size) = await _shares.Write(archive, cancel);
        try
        {
            // Read once, so the share returned carries the same moment as its row.
            var now = _time.GetUtcNow();
            var id = ChangeShares(share.RecipientId, (session, transaction) => Convert.ToInt64(Bind(session, transaction,
                "INSERT INTO shares (sender_id, recipient_id, sender_first_name, file_name, program_name, message, size, created_at) " +
                "VALUES ($s, $r, $f, $n, $p, $m, $z, $t) RETURNING id",
                ("$s", share.SenderId), ("$r", share.RecipientId), ("$f", share.SenderFirstName), ("$n", name),
                ("$p", share.ProgramName), ("$m", share.Message), ("$z", size), ("$t", now.ToUnixTimeMilliseconds())).ExecuteScalar(), CultureInfo.InvariantCulture));
            return new Share(id, share.SenderId, share.RecipientId, share.SenderFirstName, name, share.ProgramName, share.Message, now);
        }
        catch
        {
            // The transaction was not completed, so no row should need this file.
            _shares.Delete(name);
            throw;
        }
        finally
        {
            ValidUsers.Evict(share.RecipientId);
            // Comes last: until the row is committed, only the in-flight mark keeps CleanUp from
            // removing the file as unnamed.
            _shares.Release(name);
        }
    }

    public Task<IStoredArchive?> OpenReceivedShare(string recipientId, long id, string fileName, CancellationToken cancel)
    {
        // Id, file name and recipient must all match, and an expired share isn't found even if
        // CleanUp hasn't removed it yet.
        var found = Scalar("SELECT file_name FROM shares WHERE id = $id AND file_name = $n AND recipient_id = $r AND created_at > $since",
            ("$id", id), ("$n", fileName), ("$r", recipientId), ("$since", OldestShare())) as string;
        return Task.FromResult<IStoredArchive?>(found is null ? null : _shares.Open(found));
    }

    public Task<bool> RemoveReceivedShare(string recipientId, long id, string fileName)
    {
        string? removed;
        try
        {
            // RETURNING gives the file name only if a row was deleted. An expired share is left
            // for CleanUp. The kept records are rewritten even when nothing matched.
            removed = ChangeShares(recipientId, (session, transaction) => Bind(session, transaction,
                "DELETE FROM shares WHERE id = $id AND file_name = $n AND recipient_id = $r AND created_at > $since RETURNING file_name",
                ("$id", id), ("$n", fileName), ("$r", recipientId), ("$since", OldestShare())).ExecuteScalar() as string);
        }
        finally
        {
            ValidUsers.Evict(recipientId);
        }
        if (removed is not null)
        {
            // Only after the commit: had the transaction rolled back, the row would still name
            // this file.
            _shares.Delete(removed);
        }
        return Task.FromResult(removed is not null);
    }

    public async Task PutExport(string userId, Stream archive, CancellationToken cancel)
    {
        var (name, size) = await _exports.Write(archive, cancel);
        string? replaced;
        try
        {
            using var lease = _sessions.Rent();
            // One write transaction reads the old name and puts the new one, so of two racing exports each
            // old file is claimed by exactly one of them, and removed by it once the row is safe.
            using var transaction = lease.Session.Connection.BeginTransaction(deferred: false);
            var select = lease.Session.Command("SELECT file_name FROM exports WHERE user_id = $u", "$u");
            // Command clears the transaction on each call, and a command must carry the one open
            // on its connection or it is refused.
            select.Transaction = transaction;
            select.Parameters[0].Value = userId;
            // Null for a user's first export, which leaves nothing to delete afterwards.
            replaced = select.ExecuteScalar() as string;
            var upsert = lease.Session.Command(
                "INSERT INTO exports (user_id, file_name, size, created_at) VALUES ($u, $n, $z, $t) " +
                "ON CONFLICT (user_id) DO UPDATE SET file_name = excluded.file_name, size = excluded.size, created_at = excluded.created_at",
                "$u", "$n", "$z", "$t");
            upsert.Transaction = transaction;
            upsert.Parameters[0].Value = userId;
            upsert.Parameters[1].Value = name;
            upsert.Parameters[2].Value = size;
            upsert.Parameters[3].Value = Now();
            upsert.ExecuteNonQuery();
            transaction.Commit();
        }
        catch
        {
            // Only the new file goes; the earlier row and its file stay in use.
            _exports.Delete(name);
            throw;
        }
        finally
        {
            _exports.Release(name);
        }
        if (replaced is not null)
        {
            _exports.Delete(replaced);
        }
    }

    public Task<IStoredArchive?> OpenExport(string userId, CancellationToken cancel)
    {
        // An export whose age is exactly the lifetime still opens, matching CleanUp, which deletes
        // only older ones. Shares differ: at exactly their lifetime they count as expired.
        var name = Scalar("SELECT file_name FROM exports WHERE user_id = $u AND created_at >= $since",
            ("$u", userId), ("$since", (_time.GetUtcNow() - Lifetimes.Export).ToUnixTimeMilliseconds())) as string;
        return Task.FromResult<IStoredArchive?>(name is null ? null : _exports.Open(name));
    }

    public async Task<bool> CleanUp(CancellationToken cancel)
    {
        // A timeout of zero doesn't wait: if another clean-up is running, this call returns false
        // and does nothing. It stands outside the try, so the permit is released only by the call
        // that took it.
        if (!await _cleanUp.WaitAsync(0, cancel))
        {
            return false;
        }
        try
        {
            var now = _time.GetUtcNow();
            try
            {
                // The rows are gone for good before the first file is deleted, so an interruption
                // leaves files that the sweep at the end of a later run picks up.
                var expired = Rows("DELETE FROM shares WHERE created_at <= $s RETURNING file_name, recipient_id", OldestShare());
                foreach (var (name, _) in expired)
                {
                    _shares.Delete(name);
                }
                // One rewrite for each recipient, however many shares expired: three for one and
                // one for another delete four files but rewrite two lists.
                foreach (var recipient in expired.Select(e => e.Second).Distinct(StringComparer.Ordinal))
                {
                    // The change itself does nothing, as the rows are already deleted; the call is
                    // made for the rewriting of the kept records.
                    ChangeShares(recipient, (_, _) => 0);
                }
            }
            finally
            {
                ValidUsers.Flush();
            }
            foreach (var name in Names("DELETE FROM exports WHERE created_at < $s RETURNING file_name", (now - Lifetimes.Export).ToUnixTimeMilliseconds()))
            {
                _exports.Delete(name);
            }
            // The exact complement of the test in PeekResetToken and RedeemResetToken, so no token
            // that could still be redeemed is deleted.
            Execute("DELETE FROM password_resets WHERE expires_at <= $s", ("$s", now.ToUnixTimeMilliseconds()));
            Execute("DELETE FROM sign_in_failures WHERE at <= $s", ("$s", (now - Lifetimes.SignInFailure).ToUnixTimeMilliseconds()));
            // Names are read after the rows changed: a file written meanwhile is still marked in flight.
            _shares.RemoveUnnamed(Names("SELECT file_name FROM shares", null).ToHashSet(StringComparer.Ordinal));
            _exports.RemoveUnnamed(Names("SELECT file_name FROM exports", null).ToHashSet(StringComparer.Ordinal));
            return true;
        }
        finally
        {
            _cleanUp.Release();
        }
    }

    public ValueTask DisposeAsync()
    {
        // Closes the idle sessions; one still on loan is closed when it comes back. Renting
        // afterwards throws, so the store's calls should have ended first.
        _sessions.Dispose();
        _cleanUp.Dispose();
        return ValueTask.CompletedTask;
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The cut-off in milliseconds: a share created at exactly this time is expired. Readers test
    /// with &gt; and CleanUp with &lt;=, and the two must stay opposites.
    /// </summary>
    private long OldestShare() => (_time.GetUtcNow() - Lifetimes.Share).ToUnixTimeMilliseconds();

    private static Account ReadAccount(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4));

    /// <summary>
    /// Without since, the SQL must have no parameter; with it, exactly $s. The names are collected
    /// into a list, so the session is back in the pool before the caller rents again.
    /// </summary>
    private List<string> Names(string sql, long? since)
    {
        using var lease = _sessions.Rent();
        var command = since is null ? lease.Session.Command(sql) : lease.Session.Command(sql, "$s");
        if (since is not null)
        {
            command.Parameters[0].Value = since.Value;
        }
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }

    private List<(string First, string Second)> Rows(string sql, long since)
    {
        using var lease = _sessions.Rent();
        var command = lease.Session.Command(sql, "$s");
        command.Parameters[0].Value = since;
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        return rows;
    }

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var lease = _sessions.Rent();
        Bind(lease.Session, sql, parameters).ExecuteNonQuery();
    }

    /// <summary>
    /// No row gives null and a NULL column gives DBNull; callers that use "as string" get null for
    /// both.
    /// </summary>
    private object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var lease = _sessions.Rent();
        return Bind(lease.Session, sql, parameters).ExecuteScalar();
    }

    private static SqliteCommand Bind(SqliteSession session, string sql, (string Name, object Value)[] parameters) =>
        Bind(session, null, sql, parameters);

    private static SqliteCommand Bind(SqliteSession session, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        // The session finds a command by its SQL text alone and uses the names only when it is
        // first made. The same SQL must therefore come with the same names in the same order,
        // since values are set by position.
        var command = session.Command(sql, [.. parameters.Select(p => p.Name)]);
        command.Transaction = transaction;
        for (var i = 0; i < parameters.Length; i++)
        {
            command.Parameters[i].Value = parameters[i].Value;
        }
        return command;
    }
}
