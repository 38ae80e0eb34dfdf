namespace Solvenna.Core.Platform;

/// <summary>HTTP requests with progress; completions are delivered on the UI thread.</summary>
public interface IWebClient
{
    /// <summary>A GET; the body goes where <paramref name="body"/> says (text up to 1 MB when unset).</summary>
    IWebRequest Get(string address, ReplyBody? body = null);

    /// <summary>POST of a URL-encoded form, fields in the given order.</summary>
    IWebRequest PostForm(string address, IReadOnlyList<KeyValuePair<string, string>> fields, ReplyBody? body = null);

    /// <summary>POST of a multipart form: the fields in order, then one file field.</summary>
    IWebRequest PostMultipart(string address, IReadOnlyList<KeyValuePair<string, string>> fields, FormFile file, ReplyBody? body = null);
}

/// <summary>A file field of a multipart form; sent as "application/octet-stream".</summary>
public sealed record FormFile(string FieldName, string FileName, byte[] Content)
{
    /// <summary>
    /// When set, the field's content is this file, read in slices while the request goes out (on
    /// the request's worker), never whole into memory; <see cref="Content"/> is then empty.
    /// </summary>
    public string? SourcePath { get; private init; }

    /// <summary>The length of the content, in bytes.</summary>
    public long Length { get; private init; } = Content.LongLength;

    /// <summary>A field whose content is read from <paramref name="path"/> (of <paramref name="length"/> bytes) as it is sent.</summary>
    public static FormFile FromFile(string fieldName, string fileName, string path, long length) =>
        new(fieldName, fileName, []) { SourcePath = path, Length = length };
}

/// <summary>A running or finished web request.</summary>
public interface IWebRequest : IRequestProgress
{
    /// <summary>How the request failed; <see cref="WebFailure.None"/> on success and while it runs.</summary>
    WebFailure Failure { get; }

    /// <summary>HTTP status code, 0 when no response arrived.</summary>
    int StatusCode { get; }

    /// <summary>
    /// The body of a reply kept in memory, and the body of an error status reply (so a screen can
    /// show the service's own words); empty until done and for a body streamed to a file.
    /// </summary>
    byte[] Bytes { get; }

    /// <summary><see cref="Bytes"/> decoded as UTF-8.</summary>
    string Text { get; }

    /// <summary>
    /// The temporary file that holds a body streamed to a file, once the request succeeded; unset
    /// otherwise and after <see cref="MoveBodyTo"/> or <see cref="DiscardBody"/>.
    /// </summary>
    string? BodyFile { get; }

    /// <summary>Moves <see cref="BodyFile"/> over <paramref name="path"/>, replacing any file there.</summary>
    void MoveBodyTo(string path);

    /// <summary>Deletes <see cref="BodyFile"/>; asked while the request runs, the file is deleted when it ends.</summary>
    void DiscardBody();

    /// <summary>Bytes of the request body sent so far, 0 to 1; 1 once the reply's headers arrived.</summary>
    float UploadProgress { get; }

    /// <summary>0 to 1.</summary>
    float DownloadProgress { get; }

    Task Completion { get; }
}
