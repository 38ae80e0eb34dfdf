/*
 * Builds WAV files in memory for tests, sound or deliberately inconsistent. Fmt, Tone and Chunk
 * each return an id, a body and an optional declared size, and Of joins such tuples in the given
 * order behind a RIFF header. The declared size changes only what the chunk's header says, never
 * how many bytes follow it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>WAV files made chunk by chunk, each chunk's declared size its body's unless given, so a header can lie.</summary>
public static class DamagedWav
{
    public static byte[] Of(params (string Id, byte[] Body, long? DeclaredSize)[] chunks)
    {
        var bytes = new List<byte>();
        bytes.AddRange("RIFF"u8.ToArray());
        // Holds the place of the RIFF size, which is known only once the chunks are written.
        bytes.AddRange(new byte[4]);
        bytes.AddRange("WAVE"u8.ToArray());
        foreach (var (id, body, declared) in chunks)
        {
            bytes.AddRange(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(declared ?? body.Length));
            bytes.AddRange(size);
            bytes.AddRange(body);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that its size
            // doesn't count. A chunk with a declared size gets none, and the next chunk follows
            // its body directly.
            if (declared is null && body.Length % 2 == 1)
            {
                bytes.Add(0);
            }
        }
        var wav = bytes.ToArray();
        // Counts everything after the first 8 bytes from the real length, so this size stays true
        // even when a chunk's does not.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), (uint)(wav.Length - 8));
        return wav;
    }

    public static (string, byte[], long?) Fmt(int format = 1, int channels = 1, int rate = 44100, int bits = 16, long? declared = null)
    {
        var body = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        // Byte rate and block size follow from the other fields: the defaults give 88200 and 2.
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        return ("fmt ", body, declared);
    }

    /// <summary>A data chunk of a 440 Hz tone, <paramref name="bytes"/> long (16-bit mono samples), declaring <paramref name="declared"/>.</summary>
    public static (string, byte[], long?) Tone(int bytes, long? declared = null)
    {
        var body = new byte[bytes];
        // With an odd length the last byte stays zero, since no whole sample fits there.
        for (var i = 0; i + 1 < bytes; i += 2)
        {
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i), (short)(8000 * Math.Sin(2 * Math.PI * 440 * (i / 2) / 44100.0)));
        }
        return ("data", body, declared);
    }

    /// <summary>
    /// The body is all zeros, and the id should be four ASCII characters because its length isn't
    /// checked.
    /// </summary>
    public static (string, byte[], long?) Chunk(string id, int bytes, long? declared = null) => (id, new byte[bytes], declared);
}
