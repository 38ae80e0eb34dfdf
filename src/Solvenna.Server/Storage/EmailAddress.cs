using System.Net.Mail;

namespace Solvenna.Server.Storage;

/// <summary>The rules of the sign-in name: one address per account, letter case ignored.</summary>
internal static class EmailAddress
{
    public const int MaxLength = 254;

    public static string Key(string email) => email.Trim().ToLowerInvariant();

    /// <summary>A plain "name@domain.tld" shape: no display name, no spaces, a dot in the domain.</summary>
    public static bool IsValid(string email)
    {
        if (email.Length is 0 or > MaxLength || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return false;
        }
        if (!MailAddress.TryCreate(email, out var parsed) || parsed.Address != email || parsed.DisplayName.Length > 0)
        {
            return false;
        }
        var domain = parsed.Host;
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.');
    }
}
