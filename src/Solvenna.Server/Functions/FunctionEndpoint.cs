/*
 * Takes a request from the raw query to the handler that answers it. Handle checks the key, then
 * the function name, then the method, and replies with a refusal at the first that fails. Audio
 * downloads branch off early, as they need no form. Other functions get their form read under a
 * size limit, and the two archive uploads must first obtain a turn, which they hold until their
 * reply is written.
 */
using Microsoft.AspNetCore.Http.Features;
using Solvenna.Core.AppState;
using Solvenna.Server.Media;

namespace Solvenna.Server.Functions;

/// <summary>
/// The one function address: "?getFunc=NAME&amp;getKey=BASE64KEY". The key is checked before anything
/// else is read; the function name picks the handler.
/// </summary>
internal sealed class FunctionEndpoint(ServiceContext service)
{
    public const string Path = "/solvenna-mobile-app-functions/";

    // Form fields and problem reports (which may carry the app's log) fit well inside this.
    private const long PlainBodyLimit = 8L * 1024 * 1024;
    /// <summary>
    /// Room for the form's other fields and the multipart framing, so an archive of exactly the
    /// permitted size still fits in the body.
    /// </summary>
    private const long UploadOverhead = 1024 * 1024;

    private readonly AccountFunctions _accounts = new(service);
    private readonly ShareFunctions _shares = new(service);
    private readonly ExportFunctions _exports = new(service);
    private readonly ReportFunction _reports = new(service);

    public static long UploadBodyLimitFor(ServerOptions options) => options.MaxUploadBytes + UploadOverhead;

    /// <summary>
    /// Must list the same names as Handle, letter case included. A name added here alone would
    /// count as known to IsFunction and still be answered with 404.
    /// </summary>
    private static readonly HashSet<string> Functions = new(StringComparer.Ordinal)
    {
        "downloadAudio", "getLogin", "getCreateAccount", "getResetPassword", "getValidUser", "updateUser", "getReportProblem",
        "shareExport", "shareImport", "shareDelete", "exportInbox", "importInbox",
    };

    /// <summary>Whether a function of this name exists, for the request log and the metrics.</summary>
    public static bool IsFunction(string name) => Functions.Contains(name);

    public async Task Handle(HttpContext context)
    {
        // Set before the first possible reply, so refusals carry it as well.
        context.Response.Headers.CacheControl = "no-store";
        var query = RawQuery.Parse(context.Request.QueryString.Value);
        // Checked before the function name is looked at, so a caller without the key gets the same
        // 403 whatever it asks for.
        if (!service.Key.Accepts(Base64Text.Decode(query.GetValueOrDefault("getKey"))))
        {
            await Reply.Text(context, Replies.AccessDenied, StatusCodes.Status403Forbidden);
            return;
        }
        var function = query.GetValueOrDefault("getFunc") ?? string.Empty;
        // Handled ahead of the POST check: its input is in the query, so a plain GET works.
        if (function == "downloadAudio")
        {
            await DownloadAudio(context, query.GetValueOrDefault("audio"));
            return;
        }
        Func<HttpContext, FunctionForm, Task>? handler = function switch
        {
            "getLogin" => _accounts.Login,
            "getCreateAccount" => _accounts.CreateAccount,
            "getResetPassword" => _accounts.ResetPassword,
            "getValidUser" => _accounts.ValidUser,
            "updateUser" => _accounts.UpdateUser,
            "getReportProblem" => _reports.Report,
            "shareExport" => _shares.Export,
            "shareImport" => _shares.Import,
            "shareDelete" => _shares.Delete,
            "exportInbox" => _exports.Export,
            "importInbox" => _exports.Import,
            _ => null,
        };
        // Comes before the method check, so an unknown name gets 404 even with GET.
        if (handler is null)
        {
            await Reply.Text(context, Replies.UnknownFunction, StatusCodes.Status404NotFound);
            return;
        }
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await Reply.Text(context, Replies.PostOnly, StatusCodes.Status405MethodNotAllowed);
            return;
        }
        var upload = function is "shareExport" or "exportInbox";
        var limit = upload ? UploadBodyLimitFor(service.Options) : PlainBodyLimit;
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server may lack this feature, and it turns read-only once reading of the body has
        // begun. The same limit is passed to the form reader as well.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = limit;
        }
        if (!upload)
        {
            await handler(context, await FunctionForm.Read(context.Request, limit));
            return;
        }
        // An upload waits for its turn before any of its body is read, so uploads queued here cost no memory.
        using var turn = await service.Uploads.AcquireAsync(cancellationToken: context.RequestAborted);
        // No turn was granted, so the upload is refused with its form still unread.
        if (!turn.IsAcquired)
        {
            await Reply.Text(context, Replies.UploadsBusy, StatusCodes.Status503ServiceUnavailable);
            return;
        }
        // Counts uploads that hold a turn, not those waiting. The finally block keeps start and
        // end paired when reading the form or the handler throws.
        service.Metrics.UploadStarted();
        try
        {
            await handler(context, await FunctionForm.ReadUpload(context.Request, limit, service.Options.MaxUploadBytes));
        }
        finally
        {
            service.Metrics.UploadEnded();
        }
    }

    private async Task DownloadAudio(HttpContext context, string? encodedAddress)
    {
        // Null stands for an address that leads to no file to serve, and is answered with 404.
        var path = service.Media.Resolve(Base64Text.Decode(encodedAddress));
        if (path is null)
        {
            await Reply.Text(context, Replies.AudioNotFound, StatusCodes.Status404NotFound);
            return;
        }
        await Reply.File(context, path, MediaStore.ContentTypeOf(path));
    }
}
