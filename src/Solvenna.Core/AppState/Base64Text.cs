using System.Text;

namespace Solvenna.Core.AppState;

/// <summary>
/// The text codec every service field, catalogue field, inbox value and auto-login line uses:
/// the UTF-8 bytes of a text in standard, padded Base64.
/// </summary>
public static class Base64Text
{
    /// <summary>Encodes the UTF-8 bytes of <paramref name="plainText"/>; unset counts as empty.</summary>
    public static string Encode(string? plainText) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText ?? string.Empty));

    /// <summary>
    /// Decodes standard Base64 as UTF-8. Input that is unset or not valid Base64 comes back
    /// unchanged, so a literal value in a catalogue or file is still usable.
    /// </summary>
    public static string? Decode(string? base64EncodedData)
    {
        if (base64EncodedData is null)
        {
            return null;
        }
        if (base64EncodedData.Length == 0)
        {
            return string.Empty;
        }
        // The platform decoder skips blanks and line breaks; in a stored value they mean the text
        // was never Base64, so it comes back as it is.
        if (!IsAlphabet(base64EncodedData))
        {
            return base64EncodedData;
        }
        var buffer = new byte[(base64EncodedData.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64String(base64EncodedData, buffer, out var written))
        {
            return base64EncodedData;
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer, 0, written);
        }
        catch (DecoderFallbackException)
        {
            // Valid Base64 that is not UTF-8 text: the value was never one of ours.
            return base64EncodedData;
        }
    }

    private static bool IsAlphabet(string text)
    {
        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '='))
            {
                return false;
            }
        }
        return true;
    }
}
