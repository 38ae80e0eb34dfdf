using Npgsql;
using Solvenna.Server.Storage;

namespace Solvenna.Server;

/// <summary>
/// Start-up failures of the database in words that name it: an operator with several databases sees which
/// one did not answer. The description carries the database, host and port, never the password.
/// </summary>
internal static class DatabaseStartFailure
{
    /// <summary>The failure to report instead of <paramref name="failure"/>, or null to report it as it is.</summary>
    public static Exception? Explain(IServiceStore store, string? database, Exception failure)
    {
        if (failure is TimeoutException || failure is NpgsqlException { InnerException: TimeoutException })
        {
            var seconds = StoreChoice.IsPostgres(database) ? new NpgsqlConnectionStringBuilder(database).Timeout : 15;
            return new TimeoutException(
                $"{store.Description} did not answer within {seconds} seconds: something accepts connections there but sends nothing back. " +
                "Check that the host and port are the database's (Timeout in the connection string sets how long to wait).",
                failure);
        }
        if (failure is NpgsqlException)
        {
            return new InvalidOperationException($"{store.Description}: {failure.Message}", failure);
        }
        return null;
    }
}
