using Solvenna.Server.Security;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Functions;

/// <summary>The checks an uploaded share or export archive passes before it is stored.</summary>
internal static class ArchiveUpload
{
    /// <summary>
    /// The account that uploads, or null once the refusal is replied: a body that is too large or
    /// unreadable, an unknown account, or an account over its upload allowance.
    /// </summary>
    public static async Task<Account?> Uploader(ServiceContext service, HttpContext context, FunctionForm form)
    {
        if (form.TooLarge || form.Unreadable)
        {
            await Reply.Text(context, (await Problem(form, service.Options.MaxUploadBytes, context.RequestAborted))!);
            return null;
        }
        var user = await service.Store.MatchingAccount(form["userID"], form["Email"]);
        if (user is null)
        {
            await Reply.Text(context, Replies.AccountNotFoundBold);
            return null;
        }
        if (!service.Limits.TakeUpload(user.Id, out var retryAfter))
        {
            if (retryAfter is { } after)
            {
                RequestLimits.SetRetryAfter(context, after);
            }
            await Reply.Text(context, Replies.TooManyUploads, StatusCodes.Status429TooManyRequests);
            return null;
        }
        return user;
    }

    /// <summary>
    /// Checks the archive, then stores it with <paramref name="store"/> and replies <paramref name="stored"/>; a
    /// refusal on the way is replied instead. <paramref name="what"/> names the upload in the log.
    /// </summary>
    public static async Task Keep(ServiceContext service, HttpContext context, FunctionForm form, string what,
        Func<UploadedArchive, CancellationToken, Task> store, string stored)
    {
        var problem = await Problem(form, service.Options.MaxUploadBytes, context.RequestAborted);
        if (problem is not null)
        {
            await Reply.Text(context, problem);
            return;
        }
        try
        {
            await store(form.Archive!, context.RequestAborted);
        }
        catch (UploadRefusedException refused)
        {
            await Reply.Text(context, refused.Reply);
            return;
        }
        service.Log.LogInformation("{What} stored ({Size} bytes)", what, form.Archive!.BytesRead);
        await Reply.Success(context, stored);
    }

    /// <summary>
    /// The reason the upload is refused, or null when it may be stored. Only the archive's first bytes are
    /// read here; its size is checked as the store reads it (<see cref="UploadedArchive"/>).
    /// </summary>
    public static async Task<string?> Problem(FunctionForm form, long maxBytes, CancellationToken cancel)
    {
        if (form.TooLarge)
        {
            return Replies.ArchiveTooLarge(maxBytes);
        }
        if (form.Unreadable)
        {
            return Replies.UploadUnreadable;
        }
        if (form.Archive is null)
        {
            return Replies.ArchiveMissing;
        }
        ReadOnlyMemory<byte> head;
        try
        {
            head = await form.Archive.Head(cancel);
        }
        catch (UploadRefusedException e)
        {
            return e.Reply;
        }
        if (head.Length == 0)
        {
            return Replies.ArchiveMissing;
        }
        return LooksLikeZip(head.Span) ? null : Replies.ArchiveNotZip;
    }

    // Every archive the app makes starts with a zip local-file header, or the end record of an empty zip.
    private static bool LooksLikeZip(ReadOnlySpan<byte> head) =>
        head.Length == 4 && head[0] == 'P' && head[1] == 'K' && ((head[2] == 3 && head[3] == 4) || (head[2] == 5 && head[3] == 6));
}
