/*
 * Inserts each problem report as a row of its own, stamped by the injected clock in Unix
 * milliseconds.
 */
namespace Solvenna.Server.Storage;

/// <summary>Problem reports as sent, for the operator to read.</summary>
internal sealed class ReportStore(ServerDatabase database, TimeProvider time)
{
    public long Add(string userId, string email, string device, string description)
    {
        using var connection = database.Open();
        using var command = AccountStore.Command(connection,
            "INSERT INTO reports (user_id, email, device, description, created_at) VALUES ($u, $e, $d, $x, $t) RETURNING id",
            [("$u", userId), ("$e", email), ("$d", device), ("$x", description), ("$t", time.GetUtcNow().ToUnixTimeMilliseconds())]);
        // RETURNING id makes the insert yield the new row's key, so no second query is needed.
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
