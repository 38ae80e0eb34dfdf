using System.Security.Cryptography;
using System.Text;

namespace Solvenna.Server.Security;

/// <summary>Compares the key a request carries with the service's key without leaking how much of it matched.</summary>
internal sealed class AccessKeyCheck(string accessKey)
{
    private readonly byte[] _expected = SHA256.HashData(Encoding.UTF8.GetBytes(accessKey));

    public bool Accepts(string? offered)
    {
        // Hashing both sides first makes the comparison take the same time whatever the lengths.
        var actual = SHA256.HashData(Encoding.UTF8.GetBytes(offered ?? string.Empty));
        return CryptographicOperations.FixedTimeEquals(actual, _expected) && offered is not null;
    }
}
