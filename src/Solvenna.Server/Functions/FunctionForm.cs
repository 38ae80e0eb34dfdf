using Solvenna.Core.AppState;

namespace Solvenna.Server.Functions;

/// <summary>The decoded form fields of one function call and its archive, if one was sent.</summary>
internal sealed class FunctionForm
{
    private readonly IFormCollection? _form;

    private FunctionForm(IFormCollection? form, bool tooLarge, bool unreadable = false)
    {
        _form = form;
        TooLarge = tooLarge;
        Unreadable = unreadable;
    }

    /// <summary>The body was larger than the upload limit; nothing of it was kept.</summary>
    public bool TooLarge { get; }

    /// <summary>The body was not a form that could be read (a broken multipart body).</summary>
    public bool Unreadable { get; }

    public IFormFile? File => _form?.Files.GetFile("file");

    /// <summary>The field's text, decoded from Base64; a missing field reads as empty.</summary>
    public string this[string name]
    {
        get
        {
            if (_form is null || !_form.TryGetValue(name, out var values))
            {
                return string.Empty;
            }
            // Base64 has no spaces: a space here is a "+" that a client sent unescaped in a form body.
            var raw = (values.ToString() ?? string.Empty).Replace(' ', '+');
            return Base64Text.Decode(raw) ?? string.Empty;
        }
    }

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
        try
        {
            return new FunctionForm(await request.ReadFormAsync(request.HttpContext.RequestAborted), tooLarge: false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new FunctionForm(null, tooLarge: true);
        }
        catch (InvalidDataException)
        {
            // The multipart limits sit above the body limit, so this is a broken body, not a large one.
            return new FunctionForm(null, tooLarge: false, unreadable: true);
        }
        catch (IOException)
        {
            return new FunctionForm(null, tooLarge: false, unreadable: true);
        }
    }
}
