namespace Solvenna.Server.Storage;

/// <summary>
/// What the health check found: the kind of store ("sqlite" or "postgresql"), the schema version the
/// database records (null when it could not be read) and the one this server was built for. Ready means
/// the version was read through the connections requests use and matches this server's.
/// </summary>
internal sealed record StoreHealth(string Kind, int? SchemaVersion, int ExpectedSchemaVersion)
{
    public bool Ready => SchemaVersion == ExpectedSchemaVersion;

    /// <summary>Why the store is not ready, in a few words; null when it is.</summary>
    public string? Problem => SchemaVersion switch
    {
        null => "database unavailable",
        var v when v < ExpectedSchemaVersion => $"schema {v} is older than this server's {ExpectedSchemaVersion}",
        var v when v > ExpectedSchemaVersion => $"schema {v} is newer than this server's {ExpectedSchemaVersion}",
        _ => null,
    };
}
