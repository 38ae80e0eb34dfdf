using System.Globalization;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Functions;

/// <summary>Sharing a program with another account, fetching a received share and removing it.</summary>
internal sealed class ShareFunctions(ServiceContext service)
{
    private const int MaxProgramName = 200;
    private const int MaxMessage = 1000;

    public async Task Export(HttpContext context, FunctionForm form)
    {
        if (await ArchiveUpload.Uploader(service, context, form) is not { } sender)
        {
            return;
        }
        var recipientEmail = form["ShareEmail"].Trim();
        var programName = form["SaveAs"].Trim();
        var message = form["ShareText"].Trim();
        if (recipientEmail.Length == 0)
        {
            await Reply.Text(context, Replies.ShareRecipientMissing);
            return;
        }
        if (programName.Length > MaxProgramName || message.Length > MaxMessage)
        {
            await Reply.Text(context, Replies.ShareTextTooLong);
            return;
        }
        var recipient = EmailAddress.IsValid(recipientEmail) ? await service.Store.AccountByEmail(recipientEmail) : null;
        if (recipient is null)
        {
            await Reply.Text(context, Replies.ShareNoRecipient(System.Net.WebUtility.HtmlEncode(recipientEmail)));
            return;
        }
        // The sender's name comes from the account, not from the form, so nobody can share under another name.
        await ArchiveUpload.Keep(service, context, form, "Share",
            (archive, cancel) => service.Store.AddShare(new NewShare(sender.Id, recipient.Id, sender.FirstName, programName, message), archive, cancel),
            Replies.Shared);
    }

    public async Task Import(HttpContext context, FunctionForm form)
    {
        // An empty body is how the app learns that a share is gone; it says the same for a share
        // that belongs to someone else, so nothing about other people's shares leaks.
        var user = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        await using var archive = user is not null && ShareId(form) is { } id
            ? await service.Store.OpenReceivedShare(user.Id, id, form["File"], context.RequestAborted)
            : null;
        await Reply.Archive(context, archive);
    }

    public async Task Delete(HttpContext context, FunctionForm form)
    {
        var user = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        if (user is null)
        {
            await Reply.Text(context, Replies.AccountNotFound);
            return;
        }
        if (ShareId(form) is not { } id || !await service.Store.RemoveReceivedShare(user.Id, id, form["File"]))
        {
            await Reply.Text(context, Replies.ShareNotFound);
            return;
        }
        await Reply.Success(context, Replies.ShareRemoved);
    }

    private static long? ShareId(FunctionForm form) =>
        long.TryParse(form["ID"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
}
