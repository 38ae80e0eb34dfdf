using System.Security.Cryptography;
using System.Text;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Security;

/// <summary>
/// Failed sign-ins per client address and e-mail address together. The first few are free; after them
/// each further try of the pair waits for a delay that doubles with every failure, up to a longest delay,
/// counted from the last failure. Only that pair waits: the same account from another address, and other
/// accounts from the same address (people behind one shared address), sign in as before, and a correct
/// password ends the pair's delays. The failures live in the store, so they count whichever instance
/// they reached.
/// </summary>
internal sealed class SignInLimiter(IServiceStore store, TimeProvider time, int freeFailures, TimeSpan firstDelay, TimeSpan longestDelay,
    TimeSpan window)
{
    /// <summary>How long the pair must still wait before its next try is checked, or null when it may try now.</summary>
    public async Task<TimeSpan?> WaitBeforeTry(string emailKey, string clientAddress)
    {
        var now = time.GetUtcNow();
        var (count, lastMs) = await store.SignInFailures(PairKey(emailKey, clientAddress), now - window);
        if (count < freeFailures)
        {
            return null;
        }
        var left = DateTimeOffset.FromUnixTimeMilliseconds(lastMs) + DelayAfter(count) - now;
        return left > TimeSpan.Zero ? left : null;
    }

    /// <summary>The wait after the <paramref name="failures"/>th failure of a pair: none for the free ones, then doubling.</summary>
    public TimeSpan DelayAfter(int failures)
    {
        if (failures < freeFailures)
        {
            return TimeSpan.Zero;
        }
        var doublings = Math.Min(failures - freeFailures, 30);
        var delay = firstDelay.Ticks * (1L << doublings);
        return delay <= 0 || delay > longestDelay.Ticks ? longestDelay : TimeSpan.FromTicks(delay);
    }

    public Task RecordFailure(string emailKey, string clientAddress) => store.RecordSignInFailure(PairKey(emailKey, clientAddress));

    public Task RecordSuccess(string emailKey, string clientAddress) => store.ClearSignInFailures(PairKey(emailKey, clientAddress));

    // What was typed into the address field is kept only as a hash: people type passwords there too.
    private static string PairKey(string emailKey, string clientAddress) =>
        "p:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(clientAddress + "\n" + emailKey)));
}
