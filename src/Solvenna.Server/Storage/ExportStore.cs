/*
 * Keeps track of one exported archive per user: a row in the exports table names a file in the
 * folder. The caller writes the file first and then calls Put, which points the row at it and
 * deletes the file it replaces. Current hides an export once it is too old, and RemoveExpired
 * later deletes its row and file. Rows are changed before files are deleted, so a stop in between
 * leaves a spare file, not a row whose file was just deleted.
 */
namespace Solvenna.Server.Storage;

/// <summary>One exported inbox per user, kept for an hour; a new export replaces the old one.</summary>
internal sealed class ExportStore(ServerDatabase database, string folder, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    public string Folder => folder;

    /// <summary>Records the archive already written to the folder under <paramref name="storedFileName"/>.</summary>
    public void Put(string userId, string storedFileName, long size)
    {
        // Read before the upsert, which overwrites the old file name.
        var previous = StoredFile(userId);
        using (var connection = database.Open())
        using (var command = AccountStore.Command(connection,
            "INSERT INTO exports (user_id, file_name, size, created_at) VALUES ($u, $n, $z, $t) " +
            "ON CONFLICT (user_id) DO UPDATE SET file_name = excluded.file_name, size = excluded.size, created_at = excluded.created_at",
            [("$u", userId), ("$n", storedFileName), ("$z", size), ("$t", time.GetUtcNow().ToUnixTimeMilliseconds())]))
        {
            command.ExecuteNonQuery();
        }
        // With an unchanged name the old file is the new archive, so it must stay.
        if (previous is not null && previous.Value.FileName != storedFileName)
        {
            File.Delete(Path.Combine(folder, previous.Value.FileName));
        }
    }

    /// <summary>Path of the user's export when it is less than an hour old.</summary>
    public string? Current(string userId)
    {
        var stored = StoredFile(userId);
        // An export made at 10:00 is still given out at exactly 11:00 and refused after that,
        // whether or not RemoveExpired has run.
        if (stored is null || time.GetUtcNow() - stored.Value.CreatedAt > Lifetime)
        {
            return null;
        }
        return Path.Combine(folder, stored.Value.FileName);
    }

    public void RemoveExpired()
    {
        // One cut-off serves both statements. At 11:30 it is 10:30: a row from 10:29 goes, one
        // from exactly 10:30 stays, in line with Current.
        var since = (time.GetUtcNow() - Lifetime).ToUnixTimeMilliseconds();
        var names = new List<string>();
        using var connection = database.Open();
        // The names are collected first because the DELETE below removes the only record of them.
        using (var select = AccountStore.Command(connection, "SELECT file_name FROM exports WHERE created_at < $s", [("$s", since)]))
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                names.Add(reader.GetString(0));
            }
        }
        using (var delete = AccountStore.Command(connection, "DELETE FROM exports WHERE created_at < $s", [("$s", since)]))
        {
            delete.ExecuteNonQuery();
        }
        foreach (var name in names)
        {
            // File.Delete does not throw when the file is already gone, so the loop carries on.
            File.Delete(Path.Combine(folder, name));
        }
    }

    private (string FileName, DateTimeOffset CreatedAt)? StoredFile(string userId)
    {
        using var connection = database.Open();
        using var command = AccountStore.Command(connection,
            "SELECT file_name, created_at FROM exports WHERE user_id = $u", [("$u", userId)]);
        using var reader = command.ExecuteReader();
        // The upsert in Put conflicts on user_id, so a user has at most one row and a single Read
        // is enough.
        return reader.Read()
            ? (reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
            : null;
    }
}
