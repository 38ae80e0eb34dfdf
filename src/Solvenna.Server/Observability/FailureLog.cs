using System.Collections.Concurrent;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Solvenna.Server.Observability;

/// <summary>
/// What a request that failed is logged as: a short class ("database-unavailable", …) on its request line,
/// and one short line per class and minute that says why, with how many failed the same way since the
/// last one. While the database is down every request fails alike; the log then gains a line a minute,
/// not a stack trace per request. Only a failure of a kind not foreseen here is logged with its stack
/// trace, once per place it comes from.
/// </summary>
internal sealed class FailureLog(ILogger log, TimeProvider time)
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Tally> _tallies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _tracesShown = new(StringComparer.Ordinal);

    /// <summary>Logs the failure as its class allows and returns the class, for the request line.</summary>
    public string Record(Exception e)
    {
        var (kind, detail) = Classify(e);
        var tally = _tallies.GetOrAdd(kind, _ => new Tally());
        var now = time.GetUtcNow();
        // A failure from a place not seen before always shows, with its stack trace: it may be a new fault.
        var newPlace = kind == Unexpected &&
                       _tracesShown.TryAdd(e.GetType().FullName + " at " + e.TargetSite?.DeclaringType?.FullName + "." + e.TargetSite?.Name, 0);
        int suppressed;
        lock (tally)
        {
            if (!newPlace && tally.LastLogged is { } last && now - last < Quiet)
            {
                tally.Since++;
                return kind;
            }
            suppressed = tally.Since;
            tally.LastLogged = now;
            tally.Since = 0;
        }
        if (newPlace)
        {
            log.LogError(e, "Request failed: {Failure} {Detail}; {Suppressed} more alike since the last such line (the stack trace is shown once per place)",
                kind, detail, suppressed);
        }
        else
        {
            log.LogWarning("Request failed: {Failure} {Detail}; {Suppressed} more alike since the last such line", kind, detail, suppressed);
        }
        return kind;
    }

    private const string Unexpected = "unexpected";

    // Only codes and type names: a driver's message may quote the data of the statement.
    private static (string Kind, string Detail) Classify(Exception e) => e switch
    {
        NpgsqlException { InnerException: NpgsqlException inner } => Classify(inner),
        PostgresException p when p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState.StartsWith("08", StringComparison.Ordinal)
            => ("database-unavailable", "SQLSTATE " + p.SqlState),
        PostgresException p => ("database-error", "SQLSTATE " + p.SqlState),
        NpgsqlException { InnerException: SocketException s } => ("database-unavailable", "socket " + s.SocketErrorCode),
        NpgsqlException { InnerException: TimeoutException } or TimeoutException => ("database-timeout", "no answer in time"),
        NpgsqlException n => ("database-unavailable", n.InnerException?.GetType().Name ?? nameof(NpgsqlException)),
        InvalidOperationException i when i.Source == "Npgsql" => ("database-unavailable", nameof(InvalidOperationException)),
        SqliteException s => ("database-error", "SQLite error " + s.SqliteErrorCode),
        IOException => ("io", e.GetType().Name),
        _ => (Unexpected, e.GetType().Name),
    };

    private sealed class Tally
    {
        public DateTimeOffset? LastLogged { get; set; }
        public int Since { get; set; }
    }
}
