/*
 * Checks how a name from outside is made fit to show: Quote wraps it in quotation marks and swaps
 * each control, line-separator or direction character for a question mark, while Shown limits its
 * length.
 */
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Platform;

public sealed class OutsideNameTests
{
    /// <summary>
    /// The swap is one for one, so a carriage return plus line feed gives two marks; null gives the
    /// same empty pair of quotes as an empty name.
    /// </summary>
    [Theory]
    [InlineData("calmAudioRecorder1.wav", "\"calmAudioRecorder1.wav\"")]
    [InlineData("Café 日本 🌊.wav", "\"Café 日本 🌊.wav\"")]
    [InlineData("a\nImport Successful.\r\nb.wav", "\"a?Import Successful.??b.wav\"")]
    [InlineData("x\u001b[2Jy", "\"x?[2Jy\"")]
    [InlineData("abc\u202Evaw.exe", "\"abc?vaw.exe\"")]
    [InlineData("\u2066a\u2069\u200E\u200F\u061C", "\"?a????\"")]
    [InlineData("a\u2028b\u2029c", "\"a?b?c\"")]
    [InlineData("", "\"\"")]
    [InlineData(null, "\"\"")]
    public void AnOutsideNameIsShownOnOneLineInItsOwnDirection(string? name, string shown)
    {
        Assert.Equal(shown, OutsideName.Quote(name));
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(65, 64)]
    [InlineData(300, 64)]
    public void ALongNameIsCutAfterSixtyFourCharacters(int length, int kept)
    {
        var shown = OutsideName.Shown(new string('n', length));

        Assert.Equal(new string('n', kept) + (length > kept ? "…" : string.Empty), shown);
    }

    [Fact]
    public void ACutNeverSplitsACharacterOfTwoHalves()
    {
        // Each wave takes two UTF-16 units, so 64 whole waves surviving shows that the limit
        // counts full characters, not units.
        var shown = OutsideName.Shown(string.Concat(Enumerable.Repeat("🌊", 70)));

        Assert.Equal(string.Concat(Enumerable.Repeat("🌊", 64)) + "…", shown);
    }
}
