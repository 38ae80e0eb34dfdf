using Solvenna.Core.AppState;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Service;

/// <summary>
/// Sends a POST function: every value Base64-encoded (unset counts as empty), the fields in the
/// table's order, as a URL-encoded form, or as a multipart form when an archive goes along. The web
/// client sends bodies with a length, never chunked. Screens do not call it: they go through
/// <see cref="ServiceCall"/>, which shows and logs failures alike for all of them.
/// </summary>
internal static class ServiceRequest
{
    /// <summary>
    /// Posts <paramref name="values"/>, given in the order of <see cref="ServiceFunctions.FieldsOf"/>, to
    /// <paramref name="function"/>; <paramref name="file"/> is the archive of an upload function. The
    /// reply is text unless <paramref name="body"/> says otherwise: the archive downloads
    /// (<c>shareImport</c>, <c>importInbox</c>) stream into a file with <see cref="ReplyBody.File(string, long)"/>.
    /// </summary>
    public static IWebRequest Post(IWebClient web, string? url, string? key, string function,
        IReadOnlyList<string?> values, FormFile? file = null, ReplyBody? body = null)
    {
        var names = ServiceFunctions.FieldsOf(function);
        if (values.Count != names.Count)
        {
            throw new ArgumentException($"{function} takes {names.Count} fields, {values.Count} were given.", nameof(values));
        }
        var form = names.Select((name, i) => new KeyValuePair<string, string>(name, Base64Text.Encode(values[i]))).ToList();
        var address = FunctionAddress.Of(url, function, key);
        return file is null ? web.PostForm(address, form, body) : web.PostMultipart(address, form, file, body);
    }

    /// <summary>The GET of a catalogue audio file; the reply body is the file.</summary>
    public static IWebRequest DownloadAudio(IWebClient web, string? url, string? key, string? fileurl) =>
        web.Get(FunctionAddress.DownloadAudio(url, key, fileurl));

    /// <summary>The cleaned reply of a finished text request, as the function's caller cleans it.</summary>
    public static CleanedReply Reply(IWebRequest request, string function) =>
        CleanReply.Of(request.Text, ServiceFunctions.StripsBold(function));
}
