using Solvenna.Core.Service;

namespace Solvenna.Core.Accounts;

/// <summary>
/// The account a successful sign-in or account-creation reply names: fields 2 to 5 are the user
/// id, first name, last name and the received-shares data.
/// </summary>
public sealed record AccountReply(string UserId, string FirstName, string LastName, string Shares)
{
    /// <summary>
    /// The account of a "Success" reply, or unset when the reply failed or its user id is not a
    /// plain token. The id names the user's files, so a reply that could point them elsewhere is
    /// refused rather than trusted.
    /// </summary>
    public static AccountReply? From(CleanedReply reply)
    {
        if (!reply.IsSuccess || !AutoLoginFile.IsValidUserId(reply.Field(2)))
        {
            return null;
        }
        return new AccountReply(reply.Field(2), reply.Field(3), reply.Field(4), reply.Field(5));
    }
}
