using Npgsql;

namespace Solvenna.Server.Storage.Postgres;

/// <summary>The schema of the shared PostgreSQL database and the steps that bring an older one up to date.</summary>
internal static class PostgresSchema
{
    /// <summary>Advisory lock keys of the whole service; each names one thing that runs on one instance at a time.</summary>
    public const long MigrationLock = 7_317_010_001;
    public const long CleanUpLock = 7_317_010_002;

    /// <summary>First half of the two-part advisory lock that serializes the exports of one user.</summary>
    public const int ExportLockClass = 731_701;

    // Append, never edit: every instance that starts runs what its database has not seen yet.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id text PRIMARY KEY,
            email text NOT NULL,
            email_lower text NOT NULL UNIQUE,
            first_name text NOT NULL,
            last_name text NOT NULL,
            password_hash text NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE TABLE archives (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            size bigint NOT NULL
        );
        CREATE TABLE archive_chunks (
            archive_id bigint NOT NULL REFERENCES archives (id) ON DELETE CASCADE,
            seq integer NOT NULL,
            data bytea NOT NULL,
            PRIMARY KEY (archive_id, seq)
        );
        -- Archives are zip files already: compressing them again only costs time.
        ALTER TABLE archive_chunks ALTER COLUMN data SET STORAGE EXTERNAL;
        CREATE TABLE shares (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            sender_id text NOT NULL,
            recipient_id text NOT NULL,
            sender_first_name text NOT NULL,
            file_name text NOT NULL UNIQUE,
            program_name text NOT NULL,
            message text NOT NULL,
            archive_id bigint NOT NULL REFERENCES archives (id),
            size bigint NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE INDEX shares_recipient ON shares (recipient_id, id);
        CREATE INDEX shares_created ON shares (created_at);
        CREATE INDEX shares_archive ON shares (archive_id);
        CREATE TABLE exports (
            user_id text PRIMARY KEY,
            archive_id bigint NOT NULL REFERENCES archives (id),
            size bigint NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE INDEX exports_created ON exports (created_at);
        CREATE INDEX exports_archive ON exports (archive_id);
        CREATE TABLE reports (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id text NOT NULL,
            email text NOT NULL,
            device text NOT NULL,
            description text NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE TABLE password_resets (
            token_hash text PRIMARY KEY,
            user_id text NOT NULL,
            expires_at bigint NOT NULL,
            used boolean NOT NULL DEFAULT false
        );
        CREATE INDEX password_resets_user ON password_resets (user_id);
        CREATE TABLE sign_in_failures (
            key text NOT NULL,
            at bigint NOT NULL
        );
        CREATE INDEX sign_in_failures_key ON sign_in_failures (key, at);
        """,
        // Every change to an account or to the shares it received tells every instance, from inside the
        // writing transaction, so the notification goes out when the change commits and never for one
        // rolled back: the instances' caches of the remembered-user check evict that account.
        """
        CREATE FUNCTION solvenna_account_changed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM pg_notify('solvenna_changes', OLD.id);
            IF TG_OP = 'UPDATE' AND NEW.id <> OLD.id THEN
                PERFORM pg_notify('solvenna_changes', NEW.id);
            END IF;
            RETURN NULL;
        END $$;
        CREATE TRIGGER accounts_changed AFTER UPDATE OR DELETE ON accounts
            FOR EACH ROW EXECUTE FUNCTION solvenna_account_changed();
        CREATE FUNCTION solvenna_share_changed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP <> 'INSERT' THEN
                PERFORM pg_notify('solvenna_changes', OLD.recipient_id);
            END IF;
            IF TG_OP = 'INSERT' OR TG_OP = 'UPDATE' AND NEW.recipient_id <> OLD.recipient_id THEN
                PERFORM pg_notify('solvenna_changes', NEW.recipient_id);
            END IF;
            RETURN NULL;
        END $$;
        CREATE TRIGGER shares_changed AFTER INSERT OR UPDATE OR DELETE ON shares
            FOR EACH ROW EXECUTE FUNCTION solvenna_share_changed();
        CREATE FUNCTION solvenna_all_changed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM pg_notify('solvenna_changes', '*');
            RETURN NULL;
        END $$;
        CREATE TRIGGER accounts_emptied AFTER TRUNCATE ON accounts FOR EACH STATEMENT EXECUTE FUNCTION solvenna_all_changed();
        CREATE TRIGGER shares_emptied AFTER TRUNCATE ON shares FOR EACH STATEMENT EXECUTE FUNCTION solvenna_all_changed();
        """,
        // Each account keeps the records of its received shares ready (UTF-8, as the reply carries them; all
        // its shares, with the time of the oldest, whose expiry ends the list), rewritten by the database in
        // the transaction that adds or removes shares, so the remembered-user check reads one row. The
        // accounts are locked before their lists are built: of two transactions changing one account's
        // shares, the later builds its list after the earlier committed. NULL (accounts from before): the
        // shares are read.
        """
        ALTER TABLE accounts ADD COLUMN received_records bytea, ADD COLUMN records_oldest bigint;
        CREATE FUNCTION solvenna_keep_records() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM 1 FROM accounts WHERE id IN (SELECT recipient_id FROM changed) ORDER BY id FOR UPDATE;
            UPDATE accounts a SET
                received_records = convert_to(coalesce(
                    (SELECT string_agg(s.id || '[' || replace(replace(s.sender_first_name, '[', '('), '\', '/') || '[' || s.file_name || '[' ||
                        replace(replace(CASE WHEN s.message <> '' THEN s.message ELSE s.program_name END, '[', '('), '\', '/'), '\' ORDER BY s.id DESC)
                     FROM shares s WHERE s.recipient_id = a.id), ''), 'UTF8'),
                records_oldest = coalesce((SELECT min(s.created_at) FROM shares s WHERE s.recipient_id = a.id), 9223372036854775807)
            WHERE a.id IN (SELECT recipient_id FROM changed);
            RETURN NULL;
        END $$;
        CREATE TRIGGER shares_added_keep_records AFTER INSERT ON shares REFERENCING NEW TABLE AS changed
            FOR EACH STATEMENT EXECUTE FUNCTION solvenna_keep_records();
        CREATE TRIGGER shares_removed_keep_records AFTER DELETE ON shares REFERENCING OLD TABLE AS changed
            FOR EACH STATEMENT EXECUTE FUNCTION solvenna_keep_records();
        UPDATE accounts SET received_records = '', records_oldest = 9223372036854775807
            WHERE id NOT IN (SELECT recipient_id FROM shares);
        """,
        // A record names the program shared in a fifth field. The kept lists of accounts with shares are
        // read again from the shares (NULL) until their next change rewrites them.
        """
        CREATE OR REPLACE FUNCTION solvenna_keep_records() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM 1 FROM accounts WHERE id IN (SELECT recipient_id FROM changed) ORDER BY id FOR UPDATE;
            UPDATE accounts a SET
                received_records = convert_to(coalesce(
                    (SELECT string_agg(s.id || '[' || replace(replace(s.sender_first_name, '[', '('), '\', '/') || '[' || s.file_name || '[' ||
                        replace(replace(CASE WHEN s.message <> '' THEN s.message ELSE s.program_name END, '[', '('), '\', '/') || '[' ||
                        replace(replace(s.program_name, '[', '('), '\', '/'), '\' ORDER BY s.id DESC)
                     FROM shares s WHERE s.recipient_id = a.id), ''), 'UTF8'),
                records_oldest = coalesce((SELECT min(s.created_at) FROM shares s WHERE s.recipient_id = a.id), 9223372036854775807)
            WHERE a.id IN (SELECT recipient_id FROM changed);
            RETURN NULL;
        END $$;
        UPDATE accounts SET received_records = NULL WHERE id IN (SELECT recipient_id FROM shares);
        """,
    ];

    public static int Version => Migrations.Length;

    /// <summary>
    /// Runs the missing steps in one transaction under an advisory lock: instances that start together
    /// wait for the first, then find nothing left to do. DDL is transactional here, so a failed step
    /// leaves the previous version whole.
    /// </summary>
    public static async Task Migrate(NpgsqlDataSource dataSource, CancellationToken cancel)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await Execute(connection, $"SELECT pg_advisory_xact_lock({MigrationLock})", cancel);
        await Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())", cancel);
        await using (var read = new NpgsqlCommand("SELECT MAX(version) FROM schema_version", connection))
        {
            var version = await read.ExecuteScalarAsync(cancel) is int known ? known : 0;
            if (version > Migrations.Length)
            {
                throw new InvalidOperationException(
                    $"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");
            }
            if (version == Migrations.Length)
            {
                await transaction.CommitAsync(cancel);
                return;
            }
            for (var step = version; step < Migrations.Length; step++)
            {
                // One row per step: the key would refuse a step that ran twice.
                await Execute(connection, Migrations[step] + $"\n;INSERT INTO schema_version (version) VALUES ({step + 1});", cancel);
            }
        }
        await transaction.CommitAsync(cancel);
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
