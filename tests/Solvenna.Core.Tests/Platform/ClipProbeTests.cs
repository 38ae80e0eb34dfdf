/*
 * Builds small RIFF/WAVE files in memory and checks how ClipProbe.DecodeWav answers them. Fmt,
 * Data and Chunk each return an id, a body and an optional false size, and Wav joins these into
 * one file. Malformed files must yield a null clip and the NotPlayableWav error; sound ones must
 * yield the right sample count, rate and values. The tests share no state, so they can run in any
 * order.
 */
using System.Buffers.Binary;
using System.Text;
using Solvenna.Core.Platform.Headless;

namespace Solvenna.Core.Tests.Platform;

public sealed class ClipProbeTests
{
    // A RIFF/WAVE file made of the given chunks, each an id and its body; the declared size of a
    // chunk is its body length (and an odd body gets its pad byte) unless a size is given.
    private static byte[] Wav(params (string Id, byte[] Body, long? DeclaredSize)[] chunks)
    {
        // Four zero bytes hold the place of the RIFF size, which is known only once all chunks are
        // in.
        var bytes = new List<byte>();
        bytes.AddRange("RIFF"u8.ToArray());
        bytes.AddRange(new byte[4]);
        bytes.AddRange("WAVE"u8.ToArray());
        foreach (var (id, body, declared) in chunks)
        {
            bytes.AddRange(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            // The declared size is a long so that a case can pass 0xFFFFFFFF, which fits the
            // unsigned field but not an int.
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(declared ?? body.Length));
            bytes.AddRange(size);
            bytes.AddRange(body);
            // A chunk with a declared size gets no pad byte, so the bytes that follow it are
            // exactly those the case asked for.
            if (declared is null && body.Length % 2 == 1)
            {
                bytes.Add(0);
            }
        }
        var wav = bytes.ToArray();
        // The RIFF size leaves out the id and the size field themselves: a 48-byte file stores 40.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), (uint)(wav.Length - 8));
        return wav;
    }

    private static (string, byte[], long?) Fmt(int format = 1, int channels = 1, int rate = 44100, int bits = 16, int size = 16)
    {
        // The buffer holds at least 16 bytes so that all the writes below fit; the cut to the
        // requested size comes last. With size 8 the chunk ends right after the sample rate.
        var body = new byte[Math.Max(size, 16)];
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 44100 Hz mono at 16 bits gives 88200 and 2.
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        return ("fmt ", body[..size], null);
    }

    private static (string, byte[], long?) Data(int bytes, long? declared = null) => ("data", new byte[bytes], declared);

    private static (string, byte[], long?) Chunk(string id, int bytes, long? declared = null) => (id, new byte[bytes], declared);

    /// <summary>
    /// The label just names the case in the test output. Most entries spoil one thing in an
    /// otherwise good file: with two 16-bit channels a frame takes 4 bytes, so 2 bytes of data hold
    /// none.
    /// </summary>
    public static TheoryData<string, byte[]> Unplayable => new()
    {
        // The next chunk's position overflowed 32 bits here: a 60-byte file with a size near 2^31.
        { "chunk size near 2^31", Wav(Chunk("LIST", 16, 0x7FFFFFF8), Fmt(), Data(4)) },
        { "chunk size of 4 GiB", Wav(Chunk("junk", 16, 0xFFFFFFFF), Fmt(), Data(4)) },
        { "fmt size near 2^31", Wav(("fmt ", Fmt().Item2, 0x7FFFFFF0), Data(4)) },
        { "zero channels", Wav(Fmt(channels: 0), Data(400)) },
        { "65535 channels", Wav(Fmt(channels: 65535), Data(400)) },
        { "zero sample rate", Wav(Fmt(rate: 0), Data(400)) },
        { "negative sample rate", Wav(Fmt(rate: -44100), Data(400)) },
        { "no samples", Wav(Fmt(), Data(0)) },
        { "less than one frame", Wav(Fmt(channels: 2), Data(2)) },
        { "data before fmt", Wav(Data(400), Fmt()) },
        { "no data chunk", Wav(Fmt()) },
        { "fmt chunk too short", Wav(Fmt(size: 8), Data(400)) },
        { "eight-bit samples", Wav(Fmt(bits: 8), Data(400)) },
        { "not RIFF", Encoding.ASCII.GetBytes("RIFX" + new string('\0', 56)) },
        { "only a header", Wav()[..12] },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void MalformedHeaderIsNotAPlayableWav(string what, byte[] wav)
    {
        _ = what;
        var clip = ClipProbe.DecodeWav(wav, "t", out var error);
        Assert.Null(clip);
        Assert.Equal(ClipProbe.NotPlayableWav, error);
    }

    [Theory]
    [InlineData(400, null, 200)] // as declared
    [InlineData(400, 0x7FFFFFF0L, 200)] // runs past the end: clamped to the bytes present
    [InlineData(401, 0xFFFFFFFFL, 200)] // an odd byte left over is no sample
    public void DataChunkIsClampedToTheBytesPresent(int present, long? declared, int samples)
    {
        // The three-byte LIST chunk is padded to four, so the decoder has to skip an unknown chunk
        // of odd size before it reaches fmt. At 2 bytes a sample, 400 and 401 bytes both give 200.
        var clip = ClipProbe.DecodeWav(Wav(Chunk("LIST", 3), Fmt(), Data(present, declared)), "t", out var error);
        Assert.Null(error);
        Assert.Equal(samples, clip!.Samples);
        Assert.Equal(44100, clip.Frequency);
    }

    [Fact]
    public void StereoFloatIsReadAfterAnOddSizedChunk()
    {
        // Two stereo frames of 4-byte floats take 16 bytes. Offsets 0 and 12 are the first and the
        // last value, so a mix-up of channels or frames would show in Data.
        var data = new byte[16];
        BinaryPrimitives.WriteSingleLittleEndian(data, 0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(12), -0.25f);
        // An odd-sized chunk is followed by a pad byte, as the format says.
        var wav = Wav(Fmt(format: 3, channels: 2, rate: 48000, bits: 32), ("note", [1, 2, 3], null), ("data", data, null));

        var clip = ClipProbe.DecodeWav(wav, "t", out var error);

        Assert.Null(error);
        Assert.Equal((2, 2, 48000), (clip!.Samples, clip.Channels, clip.Frequency));
        Assert.Equal([0.5f, 0f, 0f, -0.25f], clip.Data);
    }
}
