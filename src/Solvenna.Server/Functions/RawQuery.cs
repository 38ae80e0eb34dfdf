namespace Solvenna.Server.Functions;

/// <summary>
/// Reads the query string of a function address. The app places its Base64 texts there as they are,
/// so a "+" means plus here, not space as in ordinary form decoding; percent escapes are still honoured
/// for clients that escape.
/// </summary>
internal static class RawQuery
{
    public static Dictionary<string, string> Parse(string? queryString)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = queryString ?? string.Empty;
        if (text.StartsWith('?'))
        {
            text = text[1..];
        }
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var name = Unescape(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? string.Empty : Unescape(pair[(equals + 1)..]);
            values.TryAdd(name, value);
        }
        return values;
    }

    private static string Unescape(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (UriFormatException)
        {
            return text;
        }
    }
}
