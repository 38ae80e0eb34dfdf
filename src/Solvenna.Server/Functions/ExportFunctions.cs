using Solvenna.Server.Security;

namespace Solvenna.Server.Functions;

/// <summary>Keeping a user's whole inbox for an hour so another device can take it.</summary>
internal sealed class ExportFunctions(ServiceContext service)
{
    public async Task Export(HttpContext context, FunctionForm form)
    {
        if (form.TooLarge || form.Unreadable)
        {
            await Reply.Text(context, (await ArchiveUpload.Problem(form, service.Options.MaxUploadBytes, context.RequestAborted))!);
            return;
        }
        var user = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        if (user is null)
        {
            await Reply.Text(context, Replies.AccountNotFoundBold);
            return;
        }
        if (!service.Limits.TakeUpload(user.Id, out var retryAfter))
        {
            if (retryAfter is { } after)
            {
                RequestLimits.SetRetryAfter(context, after);
            }
            await Reply.Text(context, Replies.TooManyUploads, StatusCodes.Status429TooManyRequests);
            return;
        }
        var problem = await ArchiveUpload.Problem(form, service.Options.MaxUploadBytes, context.RequestAborted);
        if (problem is not null)
        {
            await Reply.Text(context, problem);
            return;
        }
        try
        {
            await service.Store.PutExport(user.Id, form.Archive!, context.RequestAborted);
        }
        catch (UploadRefusedException refused)
        {
            await Reply.Text(context, refused.Reply);
            return;
        }
        service.Log.LogInformation("Export stored ({Size} bytes)", form.Archive!.BytesRead);
        await Reply.Success(context, Replies.ExportStored);
    }

    public async Task Import(HttpContext context, FunctionForm form)
    {
        // The "File" field names the archive the app expects; the export is found by its owner alone.
        var user = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        await using var archive = user is null ? null : await service.Store.OpenExport(user.Id, context.RequestAborted);
        await Reply.Archive(context, archive);
    }
}
