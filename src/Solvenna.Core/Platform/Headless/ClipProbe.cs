using System.Buffers.Binary;
using Solvenna.Core.Media;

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
    public const int MaxChannels = WavLayout.MaxChannels;

    /// <summary>
    /// Decodes 16-bit PCM or 32-bit float WAV into a memory clip. The layout comes from
    /// <see cref="WavLayout"/>, the parser the window's loader uses too: a data chunk that runs
    /// past the end is clamped to what is there, and what it refuses is refused here.
    /// </summary>
    public static MemoryClip? DecodeWav(byte[] b, string name, out string? error)
    {
        if (WavLayout.Read(b) is not { } layout)
        {
            error = NotPlayableWav;
            return null;
        }
        var data = layout.Data(b);
        var samples = new float[layout.Frames * layout.Channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = layout.SampleBytes == 2
                ? BinaryPrimitives.ReadInt16LittleEndian(data.Slice(2 * i, 2)) / 32768f
                : BinaryPrimitives.ReadSingleLittleEndian(data.Slice(4 * i, 4));
        }
        error = null;
        return new MemoryClip(name, layout.Frames, layout.Channels, layout.Rate, samples);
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
