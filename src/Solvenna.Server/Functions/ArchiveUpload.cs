namespace Solvenna.Server.Functions;

/// <summary>The checks an uploaded share or export archive passes before it is stored.</summary>
internal static class ArchiveUpload
{
    /// <summary>The reason the upload is refused, or null when it may be stored.</summary>
    public static string? Problem(FunctionForm form, long maxBytes)
    {
        if (form.TooLarge || form.File?.Length > maxBytes)
        {
            return Replies.ArchiveTooLarge(maxBytes);
        }
        if (form.Unreadable)
        {
            return Replies.UploadUnreadable;
        }
        if (form.File is null || form.File.Length == 0)
        {
            return Replies.ArchiveMissing;
        }
        return LooksLikeZip(form.File) ? null : Replies.ArchiveNotZip;
    }

    // Every archive the app makes starts with a zip local-file header, or the end record of an empty zip.
    private static bool LooksLikeZip(IFormFile file)
    {
        Span<byte> head = stackalloc byte[4];
        using var stream = file.OpenReadStream();
        if (stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4)
        {
            return false;
        }
        return head[0] == 'P' && head[1] == 'K' && ((head[2] == 3 && head[3] == 4) || (head[2] == 5 && head[3] == 6));
    }
}
