namespace Solvenna.Core.Platform;

/// <summary>HTTP requests with progress; completions are delivered on the UI thread.</summary>
public interface IWebClient
{
    IWebRequest Get(string address);

    /// <summary>POST of a URL-encoded form, fields in the given order.</summary>
    IWebRequest PostForm(string address, IReadOnlyList<KeyValuePair<string, string>> fields);

    /// <summary>POST of a multipart form: the fields in order, then one file field.</summary>
    IWebRequest PostMultipart(string address, IReadOnlyList<KeyValuePair<string, string>> fields, FormFile file);
}

/// <summary>A file field of a multipart form; sent as "application/octet-stream".</summary>
public sealed record FormFile(string FieldName, string FileName, byte[] Content);

/// <summary>A running or finished web request.</summary>
public interface IWebRequest
{
    bool IsDone { get; }

    /// <summary>Transport failure or error status text; unset on success.</summary>
    string? Error { get; }

    /// <summary>HTTP status code, 0 when no response arrived.</summary>
    int StatusCode { get; }

    string? GetResponseHeader(string name);

    /// <summary>The body as bytes; empty until done.</summary>
    byte[] Bytes { get; }

    /// <summary>The body decoded as UTF-8.</summary>
    string Text { get; }

    long BytesReceived { get; }

    /// <summary>0 to 1.</summary>
    float UploadProgress { get; }

    /// <summary>0 to 1.</summary>
    float DownloadProgress { get; }

    Task Completion { get; }
}
