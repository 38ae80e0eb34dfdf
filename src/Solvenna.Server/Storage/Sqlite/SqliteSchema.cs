using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Solvenna.Server.Storage.Sqlite;

/// <summary>The schema of the SQLite file and the steps that bring an older file up to date.</summary>
internal static class SqliteSchema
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
        """
        CREATE TABLE sign_in_failures (
            key TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX sign_in_failures_key ON sign_in_failures (key, at);
        CREATE INDEX shares_created ON shares (created_at);
        CREATE INDEX exports_created ON exports (created_at);
        """,
        // The received shares of an account, newest first, with every column their list shows: the list is
        // read from the index alone, in its order, without a look into the table for each share. (Files of the
        // first release may lack the index it replaces.)
        """
        CREATE INDEX shares_received ON shares (recipient_id, id, created_at, sender_first_name, file_name, program_name, message);
        DROP INDEX IF EXISTS shares_recipient;
        """,
        // Each account keeps the records of its received shares ready, rewritten with every share added or
        // removed, so the remembered-user check reads one row. NULL (accounts from before): read the shares.
        """
        ALTER TABLE accounts ADD COLUMN received_records BLOB;
        ALTER TABLE accounts ADD COLUMN records_oldest INTEGER;
        UPDATE accounts SET received_records = X'', records_oldest = 9223372036854775807
            WHERE id NOT IN (SELECT recipient_id FROM shares);
        """,
        // A record names the program shared in a fifth field: the kept records of accounts with shares are
        // read again from the shares (NULL), and rewritten with their next change.
        """
        UPDATE accounts SET received_records = NULL WHERE id IN (SELECT recipient_id FROM shares);
        """,
    ];

    public static int Version => Migrations.Length;

    /// <summary>
    /// Brings the file to the newest version inside one write transaction, so a second server starting on
    /// the same file waits and then finds nothing left to do.
    /// </summary>
    public static void Migrate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at INTEGER NOT NULL DEFAULT (unixepoch()))");
        var recorded = Scalar(connection, transaction, "SELECT MAX(version) FROM schema_version");
        // Files from before the version table kept their version in the header.
        var version = recorded is long known ? (int)known : Convert.ToInt32(Scalar(connection, transaction, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > Migrations.Length)
        {
            throw new InvalidOperationException(
                $"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");
        }
        if (recorded is not long)
        {
            // The steps an older file took before the version table existed are recorded as taken.
            for (var step = 1; step <= version; step++)
            {
                Execute(connection, transaction, $"INSERT INTO schema_version (version) VALUES ({step})");
            }
        }
        for (var step = version; step < Migrations.Length; step++)
        {
            // One row per step: the key would refuse a step that ran twice.
            Execute(connection, transaction, Migrations[step] + $"\n;INSERT INTO schema_version (version) VALUES ({step + 1});");
        }
        transaction.Commit();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
