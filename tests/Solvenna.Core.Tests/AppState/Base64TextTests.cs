/*
 * Pins down how Base64Text encodes and decodes: text goes through UTF-8, input that cannot be
 * decoded comes back unchanged, and the string and span forms of Decode must agree.
 */
using Solvenna.Core.AppState;

namespace Solvenna.Core.Tests.AppState;

public sealed class Base64TextTests
{
    /// <summary>
    /// Decoding is strict and never throws for these rows. "abc" is refused for its length, which
    /// is not a multiple of four, and "SGV=sbG8" for padding in the middle.
    /// </summary>
    [Theory]
    [InlineData("not base64!", "not base64!")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    [InlineData("SGVsbG8=", "Hello")]
    [InlineData("/w==", "/w==")]
    [InlineData("SGVs bG8=", "SGVs bG8=")] // blanks and line breaks are outside the alphabet too
    [InlineData("SGVs\nbG8=", "SGVs\nbG8=")]
    [InlineData("SGVs\r\nbG8=", "SGVs\r\nbG8=")]
    [InlineData(" SGVsbG8=", " SGVsbG8=")]
    [InlineData("SGVsbG8=\t", "SGVsbG8=\t")]
    [InlineData("SGVsbG8=\n", "SGVsbG8=\n")]
    [InlineData("SGVs-G8=", "SGVs-G8=")] // the URL-safe alphabet is another one
    [InlineData("SGV=sbG8", "SGV=sbG8")]
    public void DecodeReturnsInvalidInputUnchanged(string input, string expected) =>
        Assert.Equal(expected, Base64Text.Decode(input));

    /// <summary>
    /// Null stays null here, while encoding null gives an empty string, so null does not survive a
    /// round trip.
    /// </summary>
    [Fact]
    public void DecodeOfUnsetIsUnset() => Assert.Null(Base64Text.Decode(null));

    [Theory]
    [InlineData("Zoë räknar på Ångström — 日本")]
    [InlineData("a+b/c")]
    public void NonAsciiTextSurvivesTheRoundTrip(string text)
    {
        var encoded = Base64Text.Encode(text);
        Assert.Equal(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text)), encoded);
        Assert.Equal(text, Base64Text.Decode(encoded));
    }

    [Theory]
    [InlineData("SGVsbG8=")]
    [InlineData("/w==")]
    [InlineData("Relaxing")]
    [InlineData("S GVs bG8=")]
    [InlineData(400)]
    public void CharactersFromABufferDecodeLikeAString(object input)
    {
        // 400 stands for a text long enough to need a pooled buffer.
        var text = input is int n ? Base64Text.Encode(string.Concat(Enumerable.Repeat("Calm ✓ ", n))) : (string)input;

        // Only agreement is required, not a particular result. In the long case, 400 repeats of 9
        // UTF-8 bytes make 3600 bytes, or 4800 Base64 characters.
        Assert.Equal(Base64Text.Decode(text), Base64Text.Decode(text.AsSpan()));
    }

    [Fact]
    public void UnsetEncodesAsEmpty() => Assert.Equal(string.Empty, Base64Text.Encode(null));
}
