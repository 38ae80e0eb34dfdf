using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Solvenna.Server.Security;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Functions;

/// <summary>Sign-in, account creation, verification of a remembered user, profile update and password reset.</summary>
internal sealed class AccountFunctions(ServiceContext service)
{
    private const int MinPasswordLength = 8;
    private const int MaxPasswordLength = 256;
    private const int ResetMailsPerHour = 3;

    public Task Login(HttpContext context, FunctionForm form)
    {
        var email = form["userID"].Trim();
        var password = form["userPass"];
        if (email.Length == 0 || password.Length == 0)
        {
            return Reply.Text(context, Replies.LoginMissing);
        }
        var emailKey = EmailAddress.Key(email);
        var client = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (service.SignIns.IsBlocked(emailKey, client))
        {
            service.Log.LogWarning("Sign-in refused: too many failed attempts");
            return Reply.Text(context, Replies.TooManySignIns, StatusCodes.Status429TooManyRequests);
        }
        var account = password.Length <= MaxPasswordLength ? service.Accounts.FindByEmail(email) : null;
        if (account is null)
        {
            service.Hasher.VerifyDecoy(password);
        }
        if (account is null || !service.Hasher.Verify(password, account.PasswordHash))
        {
            service.SignIns.RecordFailure(emailKey, client);
            return Reply.Text(context, Replies.LoginFailed);
        }
        return Reply.Success(context, Replies.SignedIn, account.Id, account.FirstName, account.LastName,
            ShareList.Encode(service.Shares.Received(account.Id)));
    }

    public Task CreateAccount(HttpContext context, FunctionForm form)
    {
        var email = form["userID"].Trim();
        var password = form["userPass"];
        var first = form["FN"].Trim();
        var last = form["LN"].Trim();
        var problem =
            !IsUsableEmail(email) ? Replies.EmailInvalid :
            password.Length < MinPasswordLength ? Replies.PasswordTooShort :
            password.Length > MaxPasswordLength ? Replies.PasswordTooLong :
            first.Length == 0 ? Replies.FirstNameMissing :
            !PersonName.IsAllowed(first) || !PersonName.IsAllowed(last) ? Replies.NameNotAllowed :
            null;
        if (problem is not null)
        {
            return Reply.Text(context, problem);
        }
        var account = new Account(RandomText.LettersAndDigits(RandomText.UserIdLength), email, first, last,
            service.Hasher.Hash(password));
        if (!service.Accounts.TryCreate(account))
        {
            return Reply.Text(context, Replies.EmailTaken);
        }
        service.Log.LogInformation("Account created");
        return Reply.Success(context, Replies.AccountCreated, account.Id, account.FirstName, account.LastName,
            ShareList.Encode(service.Shares.Received(account.Id)));
    }

    public Task ValidUser(HttpContext context, FunctionForm form)
    {
        var account = service.Accounts.FindMatching(form["user"], form["email"]);
        return account is null
            ? Reply.Text(context, Replies.NotValidUser)
            : Reply.Success(context, Replies.ValidUser, ShareList.Encode(service.Shares.Received(account.Id)));
    }

    public Task UpdateUser(HttpContext context, FunctionForm form)
    {
        var account = service.Accounts.FindMatching(form["userID"], form["Email"]);
        if (account is null)
        {
            return Reply.Text(context, Replies.AccountNotFoundBold);
        }
        var email = form["NewEmail"].Trim();
        var first = form["NewFirst"].Trim();
        var last = form["NewLast"].Trim();
        var problem =
            !IsUsableEmail(email) ? Replies.EmailInvalidBold :
            first.Length == 0 ? Replies.FirstNameMissingBold :
            !PersonName.IsAllowed(first) || !PersonName.IsAllowed(last) ? Replies.NameNotAllowedBold :
            null;
        if (problem is not null)
        {
            return Reply.Text(context, problem);
        }
        if (!service.Accounts.TryUpdate(account.Id, email, first, last))
        {
            return Reply.Text(context, Replies.EmailTakenBold);
        }
        return Reply.Success(context, email, first, last);
    }

    public async Task ResetPassword(HttpContext context, FunctionForm form)
    {
        var email = form["userID"].Trim();
        if (!IsUsableEmail(email))
        {
            await Reply.Text(context, Replies.EmailInvalid);
            return;
        }
        var account = service.Accounts.FindByEmail(email);
        // Quietly capped per account so the function cannot be used to flood someone's mailbox.
        if (account is not null && service.ResetTokens.RecentCount(account.Id) < ResetMailsPerHour)
        {
            var token = service.ResetTokens.Issue(account.Id);
            var link = new Uri(service.PublicAddress, "reset-password/?token=" + token);
            try
            {
                await service.Mailer.SendReset(account.Email, account.FirstName, link, context.RequestAborted);
            }
            catch (Exception e) when (e is IOException or System.Net.Mail.SmtpException or InvalidOperationException)
            {
                service.Log.LogError("Reset mail could not be sent: {Kind}", e.GetType().Name);
                await Reply.Text(context, Replies.ResetMailFailed);
                return;
            }
        }
        await Reply.Text(context, Replies.ResetSent);
    }

    // Plain addresses only: "|", "[", "\" and angle brackets would reshape the replies that echo them.
    private static bool IsUsableEmail(string email) =>
        EmailAddress.IsValid(email) && !email.Any(c => c is '|' or '[' or '\\' or '<' or '>');
}
