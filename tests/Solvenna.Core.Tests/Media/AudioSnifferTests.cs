/*
 * Pins how a format is told from a file's first bytes: Sniff answers Unknown unless it meets a
 * known signature, and Resolve weighs that answer against the decoder requested by name.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Media;

public sealed class AudioSnifferTests
{
    /// <summary>
    /// "RIFF" alone is not enough: "WAVE" must follow the four size bytes. For MPEG, 0xFB carries
    /// layer bits 01, where 0xF1 carries 00.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0 }, AudioType.OggVorbis)]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3, 4, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, AudioType.Wav)]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4 }, AudioType.Mpeg)]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00 }, AudioType.Mpeg)]
    [InlineData(new byte[] { 0xFF, 0xF1, 0x50, 0x80 }, AudioType.Unknown)] // AAC's sync word has layer bits 00
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3, 4, (byte)'A', (byte)'V', (byte)'I', (byte)' ' }, AudioType.Unknown)]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m' }, AudioType.Unknown)]
    [InlineData(new byte[0], AudioType.Unknown)]
    public void FirstBytesNameTheirFormat(byte[] head, AudioType type) => Assert.Equal(type, AudioSniffer.Sniff(head));

    /// <summary>
    /// Unknown bytes leave the request standing, so "garbage!" stays Wav.
    /// </summary>
    [Fact]
    public void BytesWinOverTheRequestedDecoderOnlyWhenTheySaySomething()
    {
        Assert.Equal(AudioType.OggVorbis, AudioSniffer.Resolve(AudioType.Mpeg, "OggS...."u8));
        Assert.Equal(AudioType.Wav, AudioSniffer.Resolve(AudioType.Wav, "garbage!"u8));
    }
}
