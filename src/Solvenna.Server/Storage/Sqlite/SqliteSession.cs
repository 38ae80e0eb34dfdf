using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Solvenna.Server.Storage.Sqlite;

/// <summary>
/// One open connection of the pool with its prepared commands. The connection settings are made once,
/// when the connection opens, and every command is compiled once and then only re-bound, so a request
/// pays for its statements and nothing else.
/// </summary>
internal sealed class SqliteSession : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, sqlite3_stmt> _statements = new(StringComparer.Ordinal);

    public SqliteSession(string connectionString)
    {
        Connection = new SqliteConnection(connectionString);
        Connection.Open();
        using var settings = Connection.CreateCommand();
        // WAL lets the many readers of sign-in and verification run beside a writer; a writer that finds
        // the file locked waits for it instead of failing.
        settings.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON; PRAGMA temp_store = MEMORY;";
        settings.ExecuteNonQuery();
    }

    public SqliteConnection Connection { get; }

    /// <summary>
    /// The prepared command for <paramref name="sql"/> with its parameters in the order named; the caller
    /// sets their values by position.
    /// </summary>
    public SqliteCommand Command(string sql, params string[] parameterNames)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameterNames)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }
            command.Prepare();
            _commands[sql] = command;
        }
        command.Transaction = null;
        return command;
    }

    /// <summary>
    /// The prepared statement for <paramref name="sql"/> at the level of SQLite itself, for reads that take
    /// each value's UTF-8 bytes as SQLite holds them: no string, no copy made inside SQLite. The caller binds
    /// its parameters by position and resets it when done, so it holds no read lock between calls.
    /// </summary>
    public sqlite3_stmt Statement(string sql)
    {
        if (!_statements.TryGetValue(sql, out var statement))
        {
            Check(raw.sqlite3_prepare_v2(Connection.Handle, sql, out statement));
            _statements[sql] = statement;
        }
        return statement;
    }

    /// <summary>Throws the store's exception for a failed SQLite call.</summary>
    public void Check(int result) => SqliteException.ThrowExceptionForRC(result, Connection.Handle);

    /// <summary>Steps the statement once: true for a row, false when done.</summary>
    public bool Step(sqlite3_stmt statement)
    {
        var result = raw.sqlite3_step(statement);
        if (result == raw.SQLITE_ROW)
        {
            return true;
        }
        if (result != raw.SQLITE_DONE)
        {
            Check(result);
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var statement in _statements.Values)
        {
            statement.Dispose();
        }
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        Connection.Dispose();
    }
}
