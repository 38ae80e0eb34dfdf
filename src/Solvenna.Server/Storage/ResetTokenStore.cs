using System.Security.Cryptography;
using System.Text;

namespace Solvenna.Server.Storage;

/// <summary>
/// One-time password-reset tokens. Only a hash of each token is kept, so the database alone
/// cannot be used to reset anyone's password.
/// </summary>
internal sealed class ResetTokenStore(IServiceStore store, TimeProvider time)
{
    /// <summary>Makes a new token for the account and returns it; it is never stored as given.</summary>
    public async Task<string> Issue(string userId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .Replace('+', '-').Replace('/', '_').TrimEnd('=');
        await store.AddResetToken(Hash(token), userId, time.GetUtcNow() + Lifetimes.ResetToken);
        return token;
    }

    /// <summary>The account id of an unused, unexpired token, or null.</summary>
    public Task<string?> Peek(string token) => store.PeekResetToken(Hash(token));

    /// <summary>Uses the token up; the account id when it was still good. Two racing uses cannot both succeed.</summary>
    public Task<string?> Redeem(string token) => store.RedeemResetToken(Hash(token));

    /// <summary>Tokens issued for the account within the last hour, for limiting reset mail.</summary>
    public Task<int> RecentCount(string userId) => store.ResetTokensInForce(userId);

    private static string Hash(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
