using System.Text;

namespace Solvenna.Server.Functions;

/// <summary>Writes function replies: short texts, archive bytes, or the empty body the app reads as "gone".</summary>
internal static class Reply
{
    public static Task Text(HttpContext context, string text, int status = StatusCodes.Status200OK) =>
        Bytes(context, Encoding.UTF8.GetBytes(text), status);

    /// <summary>A text reply already in UTF-8.</summary>
    public static Task Bytes(HttpContext context, byte[] bytes, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        // Plain text: replies echo names and addresses, which must never be rendered as a page.
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    /// <summary>"Success" followed by the given fields, joined by "|".</summary>
    public static Task Success(HttpContext context, params string[] fields) =>
        Text(context, string.Join('|', [Replies.Success, .. fields]));

    public static Task Empty(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentLength = 0;
        return Task.CompletedTask;
    }

    /// <summary>The stored archive's bytes with their length, or the empty body that says it is gone.</summary>
    public static async Task Archive(HttpContext context, Storage.IStoredArchive? archive)
    {
        if (archive is null)
        {
            await Empty(context);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = archive.Length;
        await archive.CopyTo(context.Response.Body, context.RequestAborted);
    }

    public static async Task File(HttpContext context, string path, string contentType)
    {
        var info = new FileInfo(path);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = info.Length;
        await context.Response.SendFileAsync(path, context.RequestAborted);
    }
}
