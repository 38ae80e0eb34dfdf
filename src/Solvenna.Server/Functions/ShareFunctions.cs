using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Functions;

/// <summary>Sharing a program with another account, fetching a received share and removing it.</summary>
internal sealed class ShareFunctions(ServiceContext service)
{
    private const int MaxProgramName = 200;
    private const int MaxMessage = 1000;

    public async Task Export(HttpContext context, FunctionForm form)
    {
        if (form.TooLarge || form.Unreadable)
        {
            await Reply.Text(context, ArchiveUpload.Problem(form, service.Options.MaxUploadBytes)!);
            return;
        }
        var sender = service.Accounts.FindMatching(form["userID"], form["Email"]);
        if (sender is null)
        {
            await Reply.Text(context, Replies.AccountNotFoundBold);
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
        var recipient = EmailAddress.IsValid(recipientEmail) ? service.Accounts.FindByEmail(recipientEmail) : null;
        if (recipient is null)
        {
            await Reply.Text(context, Replies.ShareNoRecipient(System.Net.WebUtility.HtmlEncode(recipientEmail)));
            return;
        }
        var problem = ArchiveUpload.Problem(form, service.Options.MaxUploadBytes);
        if (problem is not null)
        {
            await Reply.Text(context, problem);
            return;
        }
        service.Shares.RemoveExpired();
        var (fileName, size) = await ArchiveUpload.Save(form.File!, service.Shares.Folder, context.RequestAborted);
        // The sender's name comes from the account, not from the form, so nobody can share under another name.
        service.Shares.Add(sender.Id, recipient.Id, sender.FirstName, programName, message, fileName, size);
        service.Log.LogInformation("Share stored ({Size} bytes)", size);
        await Reply.Success(context, Replies.Shared);
    }

    public async Task Import(HttpContext context, FunctionForm form)
    {
        var share = FindReceived(form);
        if (share is null)
        {
            // An empty body is how the app learns that a share is gone; it says the same for a share
            // that belongs to someone else, so nothing about other people's shares leaks.
            await Reply.Empty(context);
            return;
        }
        await Reply.File(context, service.Shares.PathOf(share), "application/octet-stream");
    }

    public Task Delete(HttpContext context, FunctionForm form)
    {
        if (service.Accounts.FindMatching(form["userID"], form["Email"]) is null)
        {
            return Reply.Text(context, Replies.AccountNotFound);
        }
        var share = FindReceived(form);
        if (share is null)
        {
            return Reply.Text(context, Replies.ShareNotFound);
        }
        service.Shares.Remove(share);
        return Reply.Success(context, Replies.ShareRemoved);
    }

    private Share? FindReceived(FunctionForm form)
    {
        var user = service.Accounts.FindMatching(form["userID"], form["Email"]);
        if (user is null || !long.TryParse(form["ID"], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return null;
        }
        var share = service.Shares.FindReceived(user.Id, id, form["File"]);
        return share is not null && File.Exists(service.Shares.PathOf(share)) ? share : null;
    }
}
