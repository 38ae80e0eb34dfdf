namespace Solvenna.Server.Functions;

/// <summary>Keeping a user's whole inbox for an hour so another device can take it.</summary>
internal sealed class ExportFunctions(ServiceContext service)
{
    public async Task Export(HttpContext context, FunctionForm form)
    {
        if (await ArchiveUpload.Uploader(service, context, form) is not { } user)
        {
            return;
        }
        await ArchiveUpload.Keep(service, context, form, "Export",
            (archive, cancel) => service.Store.PutExport(user.Id, archive, cancel), Replies.ExportStored);
    }

    public async Task Import(HttpContext context, FunctionForm form)
    {
        // The "File" field names the archive the app expects; the export is found by its owner alone.
        var user = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        await using var archive = user is null ? null : await service.Store.OpenExport(user.Id, context.RequestAborted);
        await Reply.Archive(context, archive);
    }
}
