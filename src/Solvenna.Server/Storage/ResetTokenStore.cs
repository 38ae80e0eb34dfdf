using System.Security.Cryptography;
using System.Text;

namespace Solvenna.Server.Storage;

/// <summary>
/// One-time password-reset tokens. Only a hash of each token is kept, so the database alone
/// cannot be used to reset anyone's password.
/// </summary>
internal sealed class ResetTokenStore(ServerDatabase database, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    /// <summary>Makes a new token for the account and returns it; it is never stored as given.</summary>
    public string Issue(string userId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .Replace('+', '-').Replace('/', '_').TrimEnd('=');
        using var connection = database.Open();
        using var command = AccountStore.Command(connection,
            "INSERT INTO password_resets (token_hash, user_id, expires_at) VALUES ($h, $u, $x)",
            [("$h", Hash(token)), ("$u", userId), ("$x", (time.GetUtcNow() + Lifetime).ToUnixTimeMilliseconds())]);
        command.ExecuteNonQuery();
        return token;
    }

    /// <summary>The account id of an unused, unexpired token, or null.</summary>
    public string? Peek(string token)
    {
        using var connection = database.Open();
        using var command = AccountStore.Command(connection,
            "SELECT user_id FROM password_resets WHERE token_hash = $h AND used = 0 AND expires_at > $now",
            [("$h", Hash(token)), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds())]);
        return command.ExecuteScalar() as string;
    }

    /// <summary>Uses the token up; the account id when it was still good. Two racing uses cannot both succeed.</summary>
    public string? Redeem(string token)
    {
        using var connection = database.Open();
        using var command = AccountStore.Command(connection,
            "UPDATE password_resets SET used = 1 WHERE token_hash = $h AND used = 0 AND expires_at > $now RETURNING user_id",
            [("$h", Hash(token)), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds())]);
        return command.ExecuteScalar() as string;
    }

    /// <summary>Tokens issued for the account within the last hour, for limiting reset mail.</summary>
    public int RecentCount(string userId)
    {
        using var connection = database.Open();
        using var command = AccountStore.Command(connection,
            "SELECT COUNT(*) FROM password_resets WHERE user_id = $u AND expires_at > $now",
            [("$u", userId), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds())]);
        return Convert.ToInt32(command.ExecuteScalar());
    }

    private static string Hash(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
