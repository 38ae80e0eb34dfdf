using Solvenna.Server.Storage.Postgres;
using Solvenna.Server.Storage.Sqlite;

namespace Solvenna.Server.Storage;

/// <summary>Picks the store the configuration names: the SQLite file unless a PostgreSQL connection string is given.</summary>
internal static class StoreChoice
{
    public static bool IsPostgres(string? database) =>
        !string.IsNullOrWhiteSpace(database) && !string.Equals(database.Trim(), "sqlite", StringComparison.OrdinalIgnoreCase);

    public static IServiceStore Open(string? database, string dataDirectory, TimeProvider time, ILogger log)
    {
        if (!IsPostgres(database))
        {
            return new SqliteStore(dataDirectory, time);
        }
        try
        {
            return new PostgresStore(database!, time, log);
        }
        catch (ArgumentException)
        {
            // The message of a malformed connection string can quote it, password and all.
            throw new InvalidOperationException(
                $"{ServerConfiguration.Database} must be \"sqlite\" or a PostgreSQL connection string such as Host=db.example.org;Database=solvenna;Username=solvenna.");
        }
    }
}
