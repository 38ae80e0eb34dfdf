using System.Buffers;
using System.Text;
using System.Text.Unicode;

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
    public static string? Decode(string? base64EncodedData) =>
        base64EncodedData is null ? null : Decode(base64EncodedData.AsSpan(), base64EncodedData);

    /// <summary>
    /// <see cref="Decode(string?)"/> for characters that are not a string yet (a reader's buffer):
    /// the text itself comes back when they are not valid Base64 of UTF-8.
    /// </summary>
    public static string Decode(ReadOnlySpan<char> base64EncodedData) => Decode(base64EncodedData, null);

    private static string Decode(ReadOnlySpan<char> chars, string? original)
    {
        if (chars.IsEmpty)
        {
            return string.Empty;
        }
        // The platform decoder skips blanks and line breaks; in a stored value they mean the text
        // was never Base64, so it comes back as it is.
        if (!IsAlphabet(chars))
        {
            return original ?? new string(chars);
        }
        // Whole inboxes are decoded value by value, so the bytes go to a stack or pooled buffer.
        var max = (chars.Length * 3 / 4) + 3;
        if (max <= 256)
        {
            return DecodeInto(chars, stackalloc byte[256], original);
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            return DecodeInto(chars, rented, original);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static readonly SearchValues<char> s_alphabet =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=");

    // Looked at many characters at a time: a catalogue or an inbox is decoded field by field.
    private static bool IsAlphabet(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(s_alphabet);

    // Valid Base64 that is not UTF-8 text was never one of ours: the text stays as it is.
    private static string DecodeInto(ReadOnlySpan<char> chars, Span<byte> buffer, string? original) =>
        Convert.TryFromBase64Chars(chars, buffer, out var written) && Utf8.IsValid(buffer[..written])
            ? Encoding.UTF8.GetString(buffer[..written])
            : original ?? new string(chars);
}
