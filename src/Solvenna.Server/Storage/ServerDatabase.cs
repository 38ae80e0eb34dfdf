/*
 * Hands out connections to one SQLite file and brings that file's schema up to date. The
 * constructor only builds the connection string, Open gives the stores a ready connection, and
 * Migrate runs the steps the file still lacks. The file's own user_version records how many steps
 * it has had. Migrate must run before a store queries a new file, whose tables do not exist yet.
 */
using Microsoft.Data.Sqlite;

namespace Solvenna.Server.Storage;

/// <summary>The SQLite file of accounts, shares, exports, reports and reset tokens.</summary>
internal sealed class ServerDatabase
{
    // Each entry moves the schema one version on; a database is brought up to date on every start,
    // so an older data directory keeps working after an upgrade. Append, never edit.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL,
            email_lower TEXT NOT NULL UNIQUE,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE shares (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sender_id TEXT NOT NULL,
            recipient_id TEXT NOT NULL,
            sender_first_name TEXT NOT NULL,
            file_name TEXT NOT NULL UNIQUE,
            program_name TEXT NOT NULL,
            message TEXT NOT NULL,
            size INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX shares_recipient ON shares (recipient_id);
        CREATE TABLE exports (
            user_id TEXT PRIMARY KEY,
            file_name TEXT NOT NULL,
            size INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL,
            email TEXT NOT NULL,
            device TEXT NOT NULL,
            description TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE password_resets (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        """,
    ];

    private readonly string _connectionString;

    /// <summary>
    /// Touches no file yet: ReadWriteCreate lets the first Open create a missing database, though
    /// not a missing folder.
    /// </summary>
    public ServerDatabase(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // Both settings belong to a connection and not to the file, so each Open sets them again.
        pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Creates the schema or moves it to the newest version, in one transaction per step.</summary>
    public void Migrate()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            // WAL lets the many readers of sign-in and verification run beside a writer.
            wal.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            // Runs before the first transaction, since SQLite cannot switch to WAL inside one.
            wal.ExecuteNonQuery();
        }
        // A new file reports 0, so the loop below starts at Migrations[0]; with one entry the file
        // ends at 1, and the next start finds nothing to do.
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"));
        if (version > Migrations.Length)
        {
            throw new InvalidOperationException(
                $"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");
        }
        for (var step = version; step < Migrations.Length; step++)
        {
            // Disposed without Commit, the transaction rolls back, so a failed step is tried again
            // at the next start.
            using var transaction = connection.BeginTransaction();
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = Migrations[step] + $"\nPRAGMA user_version = {step + 1};";
            command.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
