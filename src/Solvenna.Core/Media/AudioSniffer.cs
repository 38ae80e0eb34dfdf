using Solvenna.Core.Platform;

namespace Solvenna.Core.Media;

/// <summary>
/// Recognises an audio file by its first bytes. The decoder is normally chosen from the file's
/// name; where the bytes plainly say another format, the bytes win, so a cached ".mp3" that is
/// really Ogg still plays.
/// </summary>
public static class AudioSniffer
{
    /// <summary>The format the first bytes announce, or <see cref="AudioType.Unknown"/> when they announce none.</summary>
    public static AudioType Sniff(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith("OggS"u8))
        {
            return AudioType.OggVorbis;
        }
        if (head.Length >= 12 && head.StartsWith("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioType.Wav;
        }
        if (head.StartsWith("ID3"u8) || IsMpegFrameHeader(head))
        {
            return AudioType.Mpeg;
        }
        return AudioType.Unknown;
    }

    /// <summary>The decoder to use: what the bytes announce, else what was asked for.</summary>
    public static AudioType Resolve(AudioType requested, ReadOnlySpan<byte> head)
    {
        var sniffed = Sniff(head);
        return sniffed == AudioType.Unknown ? requested : sniffed;
    }

    // Eleven sync bits, then a version, layer, bit rate and sample rate that are not reserved:
    // random bytes rarely pass all of it.
    private static bool IsMpegFrameHeader(ReadOnlySpan<byte> b) =>
        b.Length >= 4 &&
        b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 &&
        ((b[1] >> 3) & 3) != 1 &&
        ((b[1] >> 1) & 3) != 0 &&
        (b[2] >> 4) != 15 &&
        ((b[2] >> 2) & 3) != 3;
}
