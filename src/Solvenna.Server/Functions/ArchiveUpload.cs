namespace Solvenna.Server.Functions;

/// <summary>The checks an uploaded share or export archive passes before it is stored.</summary>
internal static class ArchiveUpload
{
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
