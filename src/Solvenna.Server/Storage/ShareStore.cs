/*
 * Keeps the rows of shares and deletes them together with their archives. Add records a file name
 * and writes no archive itself; the reads go through Query, which turns rows into Share objects,
 * and PathOf leads from such an object to its file. Oldest gives the one cutoff for expiry:
 * Received and FindReceived take rows made after it, RemoveExpired those at or before it, so a
 * share leaves the lists even if no cleanup has run.
 */
namespace Solvenna.Server.Storage;

/// <summary>Stored shares: the row in the database, the archive in the shares folder under a random name.</summary>
internal sealed class ShareStore(ServerDatabase database, string folder, TimeProvider time)
{
    /// <summary>A share can be fetched for this long after it was made; then it is gone.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// Query reads these by position, 0 to 7, so a change of order here must be made there too.
    /// </summary>
    private const string Columns = "id, sender_id, recipient_id, sender_first_name, file_name, program_name, message, created_at";

    public string Folder => folder;

    /// <summary>
    /// file_name is unique in the table, so adding the same name twice throws.
    /// </summary>
    public Share Add(string senderId, string recipientId, string senderFirstName, string programName, string message,
        string storedFileName, long size)
    {
        var now = time.GetUtcNow();
        using var connection = database.Open();
        using var command = AccountStore.Command(connection,
            "INSERT INTO shares (sender_id, recipient_id, sender_first_name, file_name, program_name, message, size, created_at) " +
            "VALUES ($s, $r, $f, $n, $p, $m, $z, $t) RETURNING id",
            [("$s", senderId), ("$r", recipientId), ("$f", senderFirstName), ("$n", storedFileName),
             ("$p", programName), ("$m", message), ("$z", size), ("$t", now.ToUnixTimeMilliseconds())]);
        var id = Convert.ToInt64(command.ExecuteScalar());
        return new Share(id, senderId, recipientId, senderFirstName, storedFileName, programName, message, now);
    }

    /// <summary>The shares this user may still fetch, newest first.</summary>
    public IReadOnlyList<Share> Received(string recipientId) =>
        Query($"SELECT {Columns} FROM shares WHERE recipient_id = $r AND created_at > $since ORDER BY id DESC",
            ("$r", recipientId), ("$since", Oldest()));

    /// <summary>The share when it exists, this user received it and it has not expired.</summary>
    public Share? FindReceived(string recipientId, long id, string fileName) =>
        Query($"SELECT {Columns} FROM shares WHERE id = $id AND file_name = $n AND recipient_id = $r AND created_at > $since",
            ("$id", id), ("$n", fileName), ("$r", recipientId), ("$since", Oldest())).FirstOrDefault();

    public string PathOf(Share share) => Path.Combine(folder, share.FileName);

    public void Remove(Share share)
    {
        // The row goes first: a stop between the two steps leaves a file without a row, not a row
        // whose file is gone.
        using (var connection = database.Open())
        using (var command = AccountStore.Command(connection, "DELETE FROM shares WHERE id = $id", [("$id", share.Id)]))
        {
            command.ExecuteNonQuery();
        }
        // A file that is already missing is no error to File.Delete.
        File.Delete(PathOf(share));
    }

    /// <summary>Deletes rows and archives of shares past their lifetime.</summary>
    public void RemoveExpired()
    {
        // Query has read the whole list and released its connection before the first Remove opens
        // another.
        var expired = Query($"SELECT {Columns} FROM shares WHERE created_at <= $since", ("$since", Oldest()));
        foreach (var share in expired)
        {
            Remove(share);
        }
    }

    /// <summary>
    /// Example: a share made at 1,000 ms expires once the clock reaches 2,592,001,000 ms, when the
    /// cutoff equals 1,000.
    /// </summary>
    private long Oldest() => (time.GetUtcNow() - Lifetime).ToUnixTimeMilliseconds();

    private List<Share> Query(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = database.Open();
        using var command = AccountStore.Command(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        var shares = new List<Share>();
        while (reader.Read())
        {
            shares.Add(new Share(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(7))));
        }
        return shares;
    }
}
