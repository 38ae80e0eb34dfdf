using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Functions;

/// <summary>The decoded form fields of one function call and its archive, if one was sent.</summary>
internal sealed class FunctionForm
{
    // Longest field of an upload; its fields are an id, addresses, a name and a message.
    private const int UploadFieldLimit = 64 * 1024;

    private readonly IReadOnlyDictionary<string, StringValues>? _fields;

    private FunctionForm(IReadOnlyDictionary<string, StringValues>? fields, bool tooLarge, bool unreadable = false, UploadedArchive? archive = null)
    {
        _fields = fields;
        TooLarge = tooLarge;
        Unreadable = unreadable;
        Archive = archive;
    }

    /// <summary>The body was larger than the upload limit; nothing of it was kept.</summary>
    public bool TooLarge { get; }

    /// <summary>The body was not a form that could be read (a broken multipart body).</summary>
    public bool Unreadable { get; }

    /// <summary>
    /// The "file" part of an upload, not yet read: the fields before it are known, it is read as it is
    /// stored. Fields sent after the file part are not read (the app sends the file last).
    /// </summary>
    public UploadedArchive? Archive { get; }

    /// <summary>The field's text, decoded from Base64; a missing field reads as empty.</summary>
    public string this[string name]
    {
        get
        {
            if (_fields is null || !_fields.TryGetValue(name, out var values))
            {
                return string.Empty;
            }
            // Base64 has no spaces: a space here is a "+" that a client sent unescaped in a form body.
            var raw = (values.ToString() ?? string.Empty).Replace(' ', '+');
            return Base64Text.Decode(raw) ?? string.Empty;
        }
    }

    /// <summary>A whole form of a function without an archive. Even a multipart one is held in memory (it is small), never spooled to disk.</summary>
    public static async Task<FunctionForm> Read(HttpRequest request, long bodyLimit)
    {
        if (request.ContentLength > bodyLimit)
        {
            return new FunctionForm(null, tooLarge: true);
        }
        if (!request.HasFormContentType)
        {
            return new FunctionForm(null, tooLarge: false);
        }
        request.HttpContext.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
        {
            MemoryBufferThreshold = (int)Math.Min(bodyLimit, int.MaxValue),
            MultipartBodyLengthLimit = long.MaxValue,
            ValueLengthLimit = (int)Math.Min(bodyLimit, int.MaxValue),
        }));
        try
        {
            var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
            return new FunctionForm(form.ToDictionary(pair => pair.Key, pair => pair.Value, StringComparer.OrdinalIgnoreCase), tooLarge: false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new FunctionForm(null, tooLarge: true);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // The multipart limits sit above the body limit, so this is a broken body, not a large one.
            return new FunctionForm(null, tooLarge: false, unreadable: true);
        }
    }

    /// <summary>
    /// The fields of an upload up to its "file" part, which is left unread for the store to take as it
    /// comes. A form without a file part (or not multipart at all) has no archive.
    /// </summary>
    public static async Task<FunctionForm> ReadUpload(HttpRequest request, long bodyLimit, long maxArchiveBytes)
    {
        if (request.ContentLength > bodyLimit)
        {
            return new FunctionForm(null, tooLarge: true);
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) ||
            !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            return await Read(request, bodyLimit);
        }
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary))
        {
            return new FunctionForm(null, tooLarge: false, unreadable: true);
        }
        var cancel = request.HttpContext.RequestAborted;
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var reader = new MultipartReader(boundary, request.Body);
        try
        {
            while (await reader.ReadNextSectionAsync(cancel) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) ||
                    !disposition.DispositionType.Equals("form-data"))
                {
                    await section.Body.DrainAsync(cancel);
                    continue;
                }
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? string.Empty;
                if (disposition.IsFileDisposition())
                {
                    if (name == "file")
                    {
                        return new FunctionForm(fields, tooLarge: false, archive: new UploadedArchive(section.Body, maxArchiveBytes));
                    }
                    // Another file part is passed over, never kept.
                    await section.Body.DrainAsync(cancel);
                    continue;
                }
                var value = await ReadField(section.Body, cancel);
                if (value is null)
                {
                    return new FunctionForm(null, tooLarge: false, unreadable: true);
                }
                fields[name] = StringValues.Concat(fields.GetValueOrDefault(name), value);
            }
            return new FunctionForm(fields, tooLarge: false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new FunctionForm(null, tooLarge: true);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return new FunctionForm(null, tooLarge: false, unreadable: true);
        }
    }

    // A field's text, or null when it is longer than any field of an upload.
    private static async Task<string?> ReadField(Stream body, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > UploadFieldLimit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
