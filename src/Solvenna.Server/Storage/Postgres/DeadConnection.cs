using System.Net.Sockets;
using Npgsql;

namespace Solvenna.Server.Storage.Postgres;

/// <summary>Whether a failure means the connection it came from is gone, and whether the statement can have run.</summary>
internal enum DeadConnection
{
    No,

    /// <summary>
    /// The database ended the session (a shutdown, a restart, a terminated backend) and said so before it
    /// read the statement: the statement never ran.
    /// </summary>
    EndedBeforeTheStatement,

    /// <summary>The connection broke on the wire; a statement sent on it may or may not have run.</summary>
    Broken,
}

internal static class ConnectionFailure
{
    public static DeadConnection Classify(Exception e) => e switch
    {
        // admin_shutdown, crash_shutdown, cannot_connect_now: sent as the session ends, ahead of any reply.
        PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow }
            => DeadConnection.EndedBeforeTheStatement,
        PostgresException => DeadConnection.No,
        // A command that shared its connection with the one the database ended hears of it wrapped.
        NpgsqlException { InnerException: NpgsqlException inner } => Classify(inner),
        NpgsqlException { InnerException: IOException or SocketException or EndOfStreamException } => DeadConnection.Broken,
        _ => DeadConnection.No,
    };
}
