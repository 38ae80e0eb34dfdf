using System.Security.Cryptography;
using System.Text;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Security;

/// <summary>
/// Counts failed sign-ins per e-mail address and per client address in a sliding window; past the limit
/// further attempts are refused before any password is checked. Successful sign-ins are not counted, so
/// many people behind one address can still sign in. The counts live in the store, so five failures are
/// five whichever instance they reached.
/// </summary>
internal sealed class SignInLimiter(IServiceStore store, TimeProvider time, TimeSpan window, int perEmail, int perAddress)
{
    public async Task<bool> IsBlocked(string emailKey, string clientAddress)
    {
        var (email, address) = await store.SignInFailures(EmailKey(emailKey), AddressKey(clientAddress), time.GetUtcNow() - window);
        return email >= perEmail || address >= perAddress;
    }

    public Task RecordFailure(string emailKey, string clientAddress) =>
        store.RecordSignInFailure(EmailKey(emailKey), AddressKey(clientAddress));

    // What was typed into the address field is kept only as a hash: people type passwords there too.
    private static string EmailKey(string emailKey) => "e:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(emailKey)));

    private static string AddressKey(string clientAddress) => "a:" + clientAddress;
}
