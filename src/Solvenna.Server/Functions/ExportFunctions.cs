namespace Solvenna.Server.Functions;

/// <summary>Keeping a user's whole inbox for an hour so another device can take it.</summary>
internal sealed class ExportFunctions(ServiceContext service)
{
    public async Task Export(HttpContext context, FunctionForm form)
    {
        if (form.TooLarge || form.Unreadable)
        {
            await Reply.Text(context, ArchiveUpload.Problem(form, service.Options.MaxUploadBytes)!);
            return;
        }
        var user = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        if (user is null)
        {
            await Reply.Text(context, Replies.AccountNotFoundBold);
            return;
        }
        var problem = ArchiveUpload.Problem(form, service.Options.MaxUploadBytes);
        if (problem is not null)
        {
            await Reply.Text(context, problem);
            return;
        }
        await using (var archive = form.File!.OpenReadStream())
        {
            await service.Store.PutExport(user.Id, archive, context.RequestAborted);
        }
        service.Log.LogInformation("Export stored ({Size} bytes)", form.File.Length);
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
