using System.Buffers.Binary;

namespace Solvenna.Core.Platform.Headless;

/// <summary>
/// Turns file bytes into clips without a sound library: WAV is decoded for real; Ogg Vorbis
/// and MPEG audio become silent clips of the right length (all the headless player needs).
/// </summary>
public static class ClipProbe
{
    /// <summary>The clip, or unset with <paramref name="error"/> when the bytes are not of that type.</summary>
    public static IAudioClip? Decode(byte[] bytes, AudioType type, string name, out string? error)
    {
        error = null;
        switch (type)
        {
            case AudioType.Wav:
                return DecodeWav(bytes, name, out error);
            case AudioType.OggVorbis:
                var ogg = OggSeconds(bytes);
                if (ogg is null)
                {
                    error = "Not an Ogg Vorbis file";
                    return null;
                }
                return MemoryClip.OfLength(name, ogg.Value.Seconds, ogg.Value.Rate);
            case AudioType.Mpeg:
                var mp3 = MpegSeconds(bytes);
                if (mp3 is null)
                {
                    error = "Not an MPEG audio file";
                    return null;
                }
                return MemoryClip.OfLength(name, mp3.Value);
            default:
                error = "Unknown audio type";
                return null;
        }
    }

    /// <summary>What a WAV file that cannot be played reads as, whatever is wrong with it.</summary>
    public const string NotPlayableWav = "Not a playable WAV file";

    /// <summary>Most channels a playable WAV file has (7.1 sound).</summary>
    public const int MaxChannels = 8;

    /// <summary>
    /// Decodes 16-bit PCM or 32-bit float WAV into a memory clip. Chunk sizes come from the file, so
    /// every position is computed in 64 bits and checked against the bytes present; a data chunk that
    /// runs past the end is clamped to what is there.
    /// </summary>
    public static MemoryClip? DecodeWav(byte[] b, string name, out string? error)
    {
        error = NotPlayableWav;
        if (b.Length < 44 || b.AsSpan(0, 4).SequenceCompareTo("RIFF"u8) != 0 || b.AsSpan(8, 4).SequenceCompareTo("WAVE"u8) != 0)
        {
            return null;
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4, 4));
            var body = (int)pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length)
                {
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                return DecodeSamples(b.AsSpan(body, (int)Math.Min(size, b.Length - body)), name, format, channels, rate, bits, out error);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }

    private static MemoryClip? DecodeSamples(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits, out string? error)
    {
        error = NotPlayableWav;
        var sampleBytes = (format, bits) switch
        {
            (1, 16) => 2,
            (3, 32) => 4,
            _ => 0,
        };
        if (channels is < 1 or > MaxChannels || rate <= 0 || sampleBytes == 0)
        {
            return null;
        }
        var frames = data.Length / (sampleBytes * channels);
        if (frames == 0)
        {
            return null;
        }
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = sampleBytes == 2
                ? BinaryPrimitives.ReadInt16LittleEndian(data.Slice(2 * i, 2)) / 32768f
                : BinaryPrimitives.ReadSingleLittleEndian(data.Slice(4 * i, 4));
        }
        error = null;
        return new MemoryClip(name, frames, channels, rate, samples);
    }

    /// <summary>Length from the granule position of the last Ogg page and the rate in the Vorbis header.</summary>
    private static (double Seconds, int Rate)? OggSeconds(byte[] b)
    {
        if (b.Length < 64 || b.AsSpan(0, 4).SequenceCompareTo("OggS"u8) != 0)
        {
            return null;
        }
        var vorbis = b.AsSpan(0, Math.Min(b.Length, 512)).IndexOf("\u0001vorbis"u8);
        if (vorbis < 0 || vorbis + 16 > b.Length)
        {
            return null;
        }
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(vorbis + 12, 4));
        if (rate <= 0)
        {
            return null;
        }
        var last = b.AsSpan().LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > b.Length)
        {
            return null;
        }
        var granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(last + 6, 8));
        return (Math.Max(0, granule) / (double)rate, rate);
    }

    private static readonly int[] Mpeg1Layer3Kbps = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    private static readonly int[] Mpeg2Layer3Kbps = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };

    /// <summary>Length by walking the MPEG layer III frames after any ID3 tag.</summary>
    private static double? MpegSeconds(byte[] b)
    {
        var pos = 0;
        if (b.Length > 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
        {
            pos = 10 + ((b[6] & 0x7f) << 21 | (b[7] & 0x7f) << 14 | (b[8] & 0x7f) << 7 | (b[9] & 0x7f));
        }
        double seconds = 0;
        var frames = 0;
        while (pos + 4 <= b.Length)
        {
            if (b[pos] != 0xFF || (b[pos + 1] & 0xE0) != 0xE0)
            {
                if (frames > 0)
                {
                    break;
                }
                pos++;
                continue;
            }
            var version = (b[pos + 1] >> 3) & 3;
            var layer = (b[pos + 1] >> 1) & 3;
            var bitrateIndex = b[pos + 2] >> 4;
            var rateIndex = (b[pos + 2] >> 2) & 3;
            var padding = (b[pos + 2] >> 1) & 1;
            if (layer != 1 || rateIndex == 3 || bitrateIndex is 0 or 15 || version == 1)
            {
                pos++;
                continue;
            }
            var mpeg1 = version == 3;
            int[] rates = version switch { 3 => new[] { 44100, 48000, 32000 }, 2 => new[] { 22050, 24000, 16000 }, _ => new[] { 11025, 12000, 8000 } };
            var sampleRate = rates[rateIndex];
            var kbps = (mpeg1 ? Mpeg1Layer3Kbps : Mpeg2Layer3Kbps)[bitrateIndex];
            var samplesPerFrame = mpeg1 ? 1152 : 576;
            var length = (samplesPerFrame / 8 * kbps * 1000 / sampleRate) + padding;
            if (length <= 4)
            {
                pos++;
                continue;
            }
            seconds += samplesPerFrame / (double)sampleRate;
            frames++;
            pos += length;
        }
        return frames > 0 ? seconds : null;
    }
}
