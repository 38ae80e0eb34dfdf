/*
 * Answers the account functions that FunctionEndpoint routes here, taking the input from the
 * parsed form and writing the reply directly. Refusals are replies too: a handler writes the text
 * and returns, so the checks run in order and the first that fails decides the answer. Accounts
 * live in the store, which also decides whether an address is free. Login and CreateAccount hand
 * out the account id, and ValidUser and UpdateUser later look the account up by id and e-mail
 * address together.
 */
using System.Text;
using Solvenna.Server.Security;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Functions;

/// <summary>Sign-in, account creation, verification of a remembered user, profile update and password reset.</summary>
internal sealed class AccountFunctions(ServiceContext service)
{
    private const int MinPasswordLength = 8;
    private const int MaxPasswordLength = 256;
    /// <summary>
    /// An account whose recent count has reached 3 gets no further mail until that count drops.
    /// </summary>
    private const int ResetMailsPerHour = 3;

    public async Task Login(HttpContext context, FunctionForm form)
    {
        var email = form["userID"].Trim();
        // Not trimmed, unlike the address: spaces are part of the password.
        var password = form["userPass"];
        if (email.Length == 0 || password.Length == 0)
        {
            await Reply.Text(context, Replies.LoginMissing);
            return;
        }
        var emailKey = EmailAddress.Key(email);
        var client = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Asked before the password is looked at, so a pair of account and client address that
        // must wait costs no lookup or hashing.
        if (await service.SignIns.WaitBeforeTry(emailKey, client) is { } wait)
        {
            service.Log.LogWarning("Sign-in refused: too many failed attempts from this address for this account");
            RequestLimits.SetRetryAfter(context, wait);
            await Reply.Text(context, Replies.TooManySignIns, StatusCodes.Status429TooManyRequests);
            return;
        }
        // CreateAccount refuses passwords beyond this length, so a longer one is treated as a
        // failed sign-in without a lookup.
        var account = password.Length <= MaxPasswordLength ? await service.Store.AccountByEmail(email) : null;
        if (account is null)
        {
            // Takes the place of Verify when there is no account, so an unknown address does not
            // skip the password work and stand out by a quicker reply.
            service.Hasher.VerifyDecoy(password);
        }
        if (account is null || !service.Hasher.Verify(password, account.PasswordHash))
        {
            // An unknown address and a wrong password are counted and answered alike.
            await service.SignIns.RecordFailure(emailKey, client);
            await Reply.Text(context, Replies.LoginFailed);
            return;
        }
        await service.SignIns.RecordSuccess(emailKey, client);
        await Reply.Success(context, Replies.SignedIn, account.Id, account.FirstName, account.LastName,
            ShareList.Field(await service.Store.ReceivedShareRecords(account.Id)));
    }

    public async Task CreateAccount(HttpContext context, FunctionForm form)
    {
        var email = form["userID"].Trim();
        var password = form["userPass"];
        var first = form["FN"].Trim();
        var last = form["LN"].Trim();
        // The first match wins: a bad address with a short password reports just the address. The
        // last name has no check of its own for being empty.
        var problem =
            !IsUsableEmail(email) ? Replies.EmailInvalid :
            password.Length < MinPasswordLength ? Replies.PasswordTooShort :
            password.Length > MaxPasswordLength ? Replies.PasswordTooLong :
            first.Length == 0 ? Replies.FirstNameMissing :
            !PersonName.IsAllowed(first) || !PersonName.IsAllowed(last) ? Replies.NameNotAllowed :
            null;
        if (problem is not null)
        {
            await Reply.Text(context, problem);
            return;
        }
        var account = new Account(RandomText.LettersAndDigits(RandomText.UserIdLength), email, first, last,
            service.Hasher.Hash(password));
        // The address is not looked up beforehand; the store's answer settles it, also when two
        // requests want the same address at once.
        if (!await service.Store.TryCreateAccount(account))
        {
            await Reply.Text(context, Replies.EmailTaken);
            return;
        }
        service.Log.LogInformation("Account created");
        // Same fields in the same order as the reply to a sign-in.
        await Reply.Success(context, Replies.AccountCreated, account.Id, account.FirstName, account.LastName,
            ShareList.Field(await service.Store.ReceivedShareRecords(account.Id)));
    }

    public async Task ValidUser(HttpContext context, FunctionForm form)
    {
        var id = form["user"];
        var email = form["email"];
        var emailKey = EmailAddress.Key(email);
        var cache = service.Store.ValidUsers;
        // Kept whole, bytes and all: a reply with many shares costs no more to give than one without.
        var reply = service.Options.AnswerValidUsersFromMemory ? cache.Get(id, emailKey) : null;
        // Also counted as a miss when answering from memory is switched off, since no reply was
        // taken from the cache.
        service.Metrics.ValidUserLookup(hit: reply is not null);
        if (reply is null)
        {
            // Must come before the store is read: Put receives this stamp, and one taken later
            // could not cover a change made during the read.
            var stamp = cache.Begin(id);
            var (found, received, changesAt) = await service.Store.MatchingAccountRecords(id, email);
            if (!found)
            {
                // Refusals are not kept: an account that appears or changes its address is found at once.
                await Reply.Text(context, Replies.NotValidUser);
                return;
            }
            reply = ValidUserReply(received);
            cache.Put(id, stamp, emailKey, reply, changesAt);
        }
        await Reply.Bytes(context, reply);
    }

    /// <summary>
    /// Encoded once for all replies; the closing bar separates the text from the records.
    /// </summary>
    private static readonly byte[] ValidUserStart = Encoding.UTF8.GetBytes($"{Replies.Success}|{Replies.ValidUser}|");

    /// <summary>The reply to a remembered user: "Success", "Valid user" and the records (UTF-8) in Base64, written straight into the reply's bytes.</summary>
    internal static byte[] ValidUserReply(byte[] records)
    {
        // For a complete input this length is exact, not just an upper bound: 5 bytes become 8
        // characters, 0 become none. The array is therefore filled to its end, with no stray zero
        // bytes in the reply.
        var reply = new byte[ValidUserStart.Length + System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(records.Length)];
        ValidUserStart.CopyTo(reply, 0);
        System.Buffers.Text.Base64.EncodeToUtf8(records, reply.AsSpan(ValidUserStart.Length), out _, out _);
        return reply;
    }

    public async Task UpdateUser(HttpContext context, FunctionForm form)
    {
        // The id and the current address must belong to the same account; the new address is a
        // separate field.
        var account = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        if (account is null)
        {
            await Reply.Text(context, Replies.AccountNotFoundBold);
            return;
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
            await Reply.Text(context, problem);
            return;
        }
        // False means the new address is taken, and the account is reported as unchanged.
        if (!await service.Store.TryUpdateAccount(account.Id, email, first, last))
        {
            await Reply.Text(context, Replies.EmailTakenBold);
            return;
        }
        // Echoes the trimmed values that were stored, not the raw fields.
        await Reply.Success(context, email, first, last);
    }

    public async Task ResetPassword(HttpContext context, FunctionForm form)
    {
        var email = form["userID"].Trim();
        if (!IsUsableEmail(email))
        {
            await Reply.Text(context, Replies.EmailInvalid);
            return;
        }
        var account = await service.Store.AccountByEmail(email);
        // Quietly capped per account so the function cannot be used to flood someone's mailbox.
        if (account is not null && await service.ResetTokens.RecentCount(account.Id) < ResetMailsPerHour)
        {
            var token = await service.ResetTokens.Issue(account.Id);
            // Resolved against the public address, which keeps its last path segment only if it
            // ends in a slash.
            var link = new Uri(service.PublicAddress, "reset-password/?token=" + token);
            try
            {
                await service.Mailer.SendReset(account.Email, account.FirstName, link, context.RequestAborted);
            }
            catch (Exception e) when (e is IOException or System.Net.Mail.SmtpException or InvalidOperationException)
            {
                // Logs the kind of error alone, because its message could carry the mail address.
                service.Log.LogError("Reset mail could not be sent: {Kind}", e.GetType().Name);
                await Reply.Text(context, Replies.ResetMailFailed);
                return;
            }
        }
        // Reached after a sent mail, for an unknown address and for an account at its cap, so
        // these three read the same to the caller.
        await Reply.Text(context, Replies.ResetSent);
    }

    // Plain addresses only: "|", "[", "\" and angle brackets would reshape the replies that echo them.
    private static bool IsUsableEmail(string email) =>
        EmailAddress.IsValid(email) && !email.Any(c => c is '|' or '[' or '\\' or '<' or '>');
}
