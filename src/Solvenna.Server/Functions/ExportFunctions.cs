using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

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
        var user = service.Accounts.FindMatching(form["userID"], form["Email"]);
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
        service.Exports.RemoveExpired();
        var (fileName, size) = await ArchiveUpload.Save(form.File!, service.Exports.Folder, context.RequestAborted);
        service.Exports.Put(user.Id, fileName, size);
        service.Log.LogInformation("Export stored ({Size} bytes)", size);
        await Reply.Success(context, Replies.ExportStored);
    }

    public async Task Import(HttpContext context, FunctionForm form)
    {
        // The "File" field names the archive the app expects; the export is found by its owner alone.
        var user = service.Accounts.FindMatching(form["userID"], form["Email"]);
        var path = user is null ? null : service.Exports.Current(user.Id);
        if (path is null || !File.Exists(path))
        {
            await Reply.Empty(context);
            return;
        }
        await Reply.File(context, path, "application/octet-stream");
    }
}
