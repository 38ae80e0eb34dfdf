namespace Solvenna.Server.Tests;

/// <summary>The two stores every storage-touching test runs against.</summary>
public enum TestStore
{
    Sqlite,
    Postgres,

    /// <summary>Two instances on one PostgreSQL database, reached through HAProxy.</summary>
    TwoInstances,
}
