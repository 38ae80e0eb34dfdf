/*
 * Pins the static helpers of AudioCache that need no scene: the size texts, the choice of decoder,
 * the building of addresses and the numbers shown as progress. Each row is a boundary that a small
 * change to a comparison or a parse would move.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Media;

public sealed class CacheRulesTests
{
    /// <summary>
    /// A unit starts only above its threshold, and the division drops the fraction: 5896356 /
    /// 1048576 is about 5.6 and shows as 5 MB.
    /// </summary>
    [Theory]
    [InlineData(5896356, "5 MB")]
    [InlineData(562754, "549 KB")]
    [InlineData(1024, "1024 B")]
    [InlineData(1025, "1 KB")]
    [InlineData(1048576, "1024 KB")]
    [InlineData(1048577, "1 MB")]
    [InlineData(22852854, "21 MB")]
    [InlineData(0, "0 B")]
    public void SizesShowWholeUnits(int bytes, string text) => Assert.Equal(text, AudioCache.FormatSize(bytes));

    /// <summary>
    /// The search is case-sensitive, tries ".mp3" before ".wav", and falls back to Mpeg.
    /// </summary>
    [Theory]
    [InlineData("/d/Demo/a.ogg", AudioType.OggVorbis)]
    [InlineData("/d/Demo/a.mp3", AudioType.Mpeg)]
    [InlineData("/d/Demo/a.wav", AudioType.Wav)]
    [InlineData("/d/Demo/a.flac", AudioType.Mpeg)]
    [InlineData("/d/Demo/a", AudioType.Mpeg)]
    [InlineData("/d/Demo/a.ogg.wav", AudioType.OggVorbis)] // anywhere in the path, in the fixed order
    [InlineData("/d/x.wav/a.mp3", AudioType.Mpeg)]
    [InlineData("/d/Demo/A.OGG", AudioType.Mpeg)]
    public void DecoderComesFromTheFirstExtensionFoundInThePath(string path, AudioType type) =>
        Assert.Equal(type, AudioCache.AudioTypeOf(path));

    /// <summary>
    /// Only a path starting with "/" gets the prefix; a drive path stays as it is.
    /// </summary>
    [Theory]
    [InlineData("/data/Demo/a.ogg", "file:///data/Demo/a.ogg")]
    [InlineData("C:/Users/a/Demo/a.ogg", "C:/Users/a/Demo/a.ogg")]
    [InlineData("file:///data/a.ogg", "file:///data/a.ogg")]
    [InlineData("file:/data/a.ogg", "file:/data/a.ogg")]
    public void LocalAddressPrefixesFileSchemeOnce(string path, string address) =>
        Assert.Equal(address, AudioCache.LocalAddress(path));

    [Fact]
    public void DownloadAddressCarriesBase64KeyAndAddressUnescaped()
    {
        // "?>?" encodes with "+" and "/" in it, which must reach the service unchanged.
        var address = AudioCache.DownloadAddress("http://h/solvenna-mobile-app-functions/", "k?>?", "audio/?>?.ogg");

        Assert.Equal(
            "http://h/solvenna-mobile-app-functions/?getFunc=downloadAudio&getKey=az8+Pw==&audio=YXVkaW8vPz4/Lm9nZw==",
            address);
    }

    /// <summary>
    /// Signs, spaces, letters and values beyond int.MaxValue fall back to the assumed size.
    /// </summary>
    [Theory]
    [InlineData("600000", 562754, 600000)]
    [InlineData(null, 562754, 562754)]
    [InlineData("", 562754, 562754)]
    [InlineData("12abc", 752754, 752754)]
    [InlineData("-5", 752754, 752754)]
    [InlineData(" 5", 752754, 752754)]
    [InlineData("3000000000", 5896356, 5896356)]
    public void TotalIsContentLengthWhenItIsADecimalWholeNumber(string? header, int assumed, int total) =>
        Assert.Equal(total, AudioCache.ProgressTotal(header, assumed));

    /// <summary>
    /// Above 2^24 a float holds only even whole numbers, and ties go to the even significand, so
    /// 16777217 drops while 16777219 rises.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(562754L, 562754)]
    [InlineData(16777217L, 16777216)] // single precision: the odd count falls to even
    [InlineData(16777219L, 16777220)]
    public void ReceivedCountGoesThroughSinglePrecision(long bytes, int shown) =>
        Assert.Equal(shown, AudioCache.ReceivedCount(bytes));
}
