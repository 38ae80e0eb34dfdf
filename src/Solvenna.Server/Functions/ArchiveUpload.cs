using Microsoft.AspNetCore.Http;
using Solvenna.Server.Security;

namespace Solvenna.Server.Functions;

/// <summary>
/// Takes an uploaded share or export archive into a folder under a fresh random name. The file is
/// written beside its final name and moved into place, so a broken upload never leaves half an archive.
/// </summary>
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

    public static async Task<(string FileName, long Size)> Save(IFormFile file, string folder, CancellationToken cancel)
    {
        var name = RandomText.LettersAndDigits(RandomText.UserIdLength) + ".flz";
        var final = Path.Combine(folder, name);
        var part = final + ".part";
        try
        {
            await using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await file.CopyToAsync(output, cancel);
                await output.FlushAsync(cancel);
            }
            File.Move(part, final);
        }
        finally
        {
            File.Delete(part);
        }
        return (name, file.Length);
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
