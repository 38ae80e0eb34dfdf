using System.Buffers.Binary;

namespace Solvenna.Core.Media;

/// <summary>
/// Where a WAV file's samples lie and how they are laid out, read from its chunks. Every host
/// reads WAV through this one parser, so what plays headless plays the same in the window: the
/// chunk sizes come from the file and are never trusted past the bytes present.
/// </summary>
/// <param name="Format">1 for 16-bit PCM, 3 for 32-bit float.</param>
/// <param name="Channels">Interleaved channels, 1 to <see cref="MaxChannels"/>.</param>
/// <param name="Rate">Frames a second.</param>
/// <param name="DataOffset">Where the first sample starts in the file.</param>
/// <param name="Frames">Whole frames present in the file (the declared data size clamped to them).</param>
public readonly record struct WavLayout(int Format, int Channels, int Rate, int DataOffset, int Frames)
{
    /// <summary>Most channels a playable WAV file has (7.1 sound).</summary>
    public const int MaxChannels = 8;

    /// <summary>Fastest sample rate a playable WAV file has.</summary>
    public const int MaxRate = 384_000;

    /// <summary>The size of the canonical header <see cref="Canonical"/> writes.</summary>
    public const int CanonicalHeaderSize = 44;

    /// <summary>Bytes of one sample of one channel.</summary>
    public int SampleBytes => Format == 1 ? 2 : 4;

    /// <summary>Bytes of the whole frames present.</summary>
    public int DataLength => Frames * Channels * SampleBytes;

    /// <summary>Seconds of sound present.</summary>
    public double Seconds => Frames / (double)Rate;

    /// <summary>
    /// The layout of a playable file (16-bit PCM or 32-bit float, sensible channels and rate, at
    /// least one whole frame present), or unset. Positions are computed in 64 bits, so chunk sizes
    /// that overflow or point past the end refuse the file rather than wrapping.
    /// </summary>
    public static WavLayout? Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 44 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return null;
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var at = (int)pos;
            var id = b.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length)
                {
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                var sampleBytes = (format, bits) switch
                {
                    (1, 16) => 2,
                    (3, 32) => 4,
                    _ => 0,
                };
                if (channels is < 1 or > MaxChannels || rate is < 1 or > MaxRate || sampleBytes == 0)
                {
                    return null;
                }
                var present = Math.Min(size, b.Length - body);
                var frames = (int)(present / (sampleBytes * channels));
                return frames == 0 ? null : new WavLayout(format, channels, rate, body, frames);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }

    /// <summary>The sample bytes of <paramref name="file"/> this layout describes.</summary>
    public ReadOnlySpan<byte> Data(ReadOnlySpan<byte> file) => file.Slice(DataOffset, DataLength);

    /// <summary>
    /// A WAV file of just the frames present: a 44-byte header whose sizes are the truth, then the
    /// samples. A decoder that believes the header (the native one does) reads no more than is there.
    /// </summary>
    public byte[] Canonical(ReadOnlySpan<byte> file)
    {
        var bytes = new byte[CanonicalHeaderSize + DataLength];
        var h = bytes.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(bytes.Length - 8));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)Format);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], Rate * Channels * SampleBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * SampleBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(SampleBytes * 8));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)DataLength);
        Data(file).CopyTo(h[CanonicalHeaderSize..]);
        return bytes;
    }
}
