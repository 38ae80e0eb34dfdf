using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Media;

/// <summary>
/// Silence trimming and 16-bit PCM WAV writing for recordings. Stateless; every operation runs
/// synchronously on the calling thread.
/// </summary>
public static class WavEncoder
{
    /// <summary>Bytes of the WAV header, reserved at the start of every file before the samples.</summary>
    public const int HEADER_SIZE = 44;

    /// <summary>The name every trimmed clip gets.</summary>
    public const string TrimmedClipName = "TempClip";

    private const float Scale = 32767f;

    /// <summary>A new clip holding <paramref name="clip"/>'s samples from the first to the last one louder than <paramref name="min"/>.</summary>
    public static MemoryClip TrimSilence(IAudioClip clip, float min)
    {
        var samples = SamplesOf(clip);
        var (start, count) = SoundRange(samples, min);
        return ClipOf(samples.Slice(start, count), clip.Channels, clip.Frequency);
    }

    /// <summary>Trims <paramref name="samples"/> in place and makes a clip of what remains.</summary>
    public static MemoryClip TrimSilence(List<float> samples, float min, int channels, int hz) =>
        TrimSilence(samples, min, channels, hz, false, false);

    /// <summary>
    /// Trims <paramref name="samples"/> in place: everything before the first and after the last
    /// value whose magnitude is above <paramref name="min"/> goes; silence between sounds stays.
    /// The list is flat, so with several channels the cut may fall inside a frame. Platform
    /// clips have no positional or streaming mode, so <paramref name="_3D"/> and
    /// <paramref name="stream"/> only keep the call's shape.
    /// </summary>
    public static MemoryClip TrimSilence(List<float> samples, float min, int channels, int hz, bool _3D, bool stream)
    {
        var (start, count) = SoundRange(CollectionsMarshal.AsSpan(samples), min);
        samples.RemoveRange(start + count, samples.Count - start - count);
        samples.RemoveRange(0, start);
        return ClipOf(CollectionsMarshal.AsSpan(samples), channels, hz);
    }

    /// <summary>Creates (or truncates) <paramref name="filepath"/> and reserves the header with zero bytes; the stream stays open after them.</summary>
    public static Stream CreateEmpty(string filepath, IFileSystem? files = null)
    {
        var fileStream = (files ?? LocalFileSystem.Instance).Create(filepath);
        try
        {
            fileStream.Write(stackalloc byte[HEADER_SIZE]);
        }
        catch
        {
            fileStream.Dispose();
            throw;
        }
        return fileStream;
    }

    /// <summary>Appends every sample of <paramref name="clip"/> to the stream as 16-bit PCM, in one write.</summary>
    public static void ConvertAndWrite(Stream fileStream, IAudioClip clip) => ConvertAndWrite(fileStream, SamplesOf(clip));

    /// <summary>
    /// Appends <paramref name="samples"/> as signed 16-bit little-endian values in one write:
    /// each value, clamped to −1 … 1, times 32767 in single precision, truncated toward zero
    /// (so −1.0 gives −32767, never −32768). NaN gives 0.
    /// </summary>
    public static void ConvertAndWrite(Stream fileStream, ReadOnlySpan<float> samples)
    {
        var length = samples.Length * 2;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            Convert(samples, MemoryMarshal.Cast<byte, short>(buffer.AsSpan(0, length)));
            fileStream.Write(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Seeks back to 0 and writes the 44-byte header for <paramref name="clip"/> over the reserved zeros.</summary>
    public static void WriteHeader(Stream fileStream, IAudioClip clip) =>
        WriteHeader(fileStream, clip.Frequency, clip.Channels, clip.Samples);

    /// <summary>
    /// Seeks back to 0 and writes the header. The chunk size comes from the stream's length now,
    /// the data size from the clip; both agree because the header is written after the samples.
    /// </summary>
    public static void WriteHeader(Stream fileStream, int hz, int channels, int samples)
    {
        Span<byte> h = stackalloc byte[HEADER_SIZE];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(fileStream.Length - 8));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)hz);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(hz * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)((long)samples * channels * 2));
        fileStream.Seek(0, SeekOrigin.Begin);
        fileStream.Write(h);
    }

    /// <summary>
    /// Writes one recording: trimmed of exact silence, header reserved, samples converted and
    /// written, header written last. The file is closed also when writing fails, and the error
    /// goes to the caller. A recording without sound gives a valid 44-byte file.
    /// </summary>
    public static void Save(string filepath, IAudioClip clip, IFileSystem? files = null)
    {
        // A clip without channels is refused before the file is touched.
        ArgumentOutOfRangeException.ThrowIfLessThan(clip.Channels, 1);
        using var fileStream = (files ?? LocalFileSystem.Instance).Create(filepath);
        Save(fileStream, clip);
    }

    /// <summary>
    /// <see cref="Save(string, IAudioClip, IFileSystem)"/> into an empty, seekable stream the caller opened
    /// (a file of the app's file system); the caller closes it.
    /// </summary>
    public static void Save(Stream fileStream, IAudioClip clip)
    {
        var samples = SamplesOf(clip);
        var (start, count) = SoundRange(samples, 0);
        var channels = clip.Channels;
        if (channels < 1 || count % channels != 0)
        {
            // A cut inside a frame: the trimmed clip pads the last frame, so write that clip.
            var trimmed = ClipOf(samples.Slice(start, count), channels, clip.Frequency);
            fileStream.Write(stackalloc byte[HEADER_SIZE]);
            ConvertAndWrite(fileStream, trimmed);
            WriteHeader(fileStream, trimmed);
            return;
        }
        // The same file as trimming into a new clip and running CreateEmpty, ConvertAndWrite and
        // WriteHeader, without the copy: the reserved zeros and the samples go out in one write
        // from the start of the file, and the header still comes last, so a failed write leaves
        // zeros where the header belongs.
        WriteReservedAndSamples(fileStream, samples.Slice(start, count));
        WriteHeader(fileStream, clip.Frequency, channels, count / channels);
    }

    private static void WriteReservedAndSamples(Stream fileStream, ReadOnlySpan<float> samples)
    {
        var length = HEADER_SIZE + (samples.Length * 2);
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            buffer.AsSpan(0, HEADER_SIZE).Clear();
            Convert(samples, MemoryMarshal.Cast<byte, short>(buffer.AsSpan(HEADER_SIZE, length - HEADER_SIZE)));
            fileStream.Write(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Start and length of the run from the first to the last value whose magnitude is above <paramref name="min"/>; (0, 0) when there is none.</summary>
    internal static (int Start, int Count) SoundRange(ReadOnlySpan<float> samples, float min)
    {
        var first = FirstSound(samples, min);
        if (first < 0)
        {
            return (0, 0);
        }
        return (first, LastSound(samples, min) - first + 1);
    }

    private static int FirstSound(ReadOnlySpan<float> s, float min)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var limit = Vector256.Create(min);
            ref var start = ref MemoryMarshal.GetReference(s);
            for (; i <= s.Length - Vector256<float>.Count; i += Vector256<float>.Count)
            {
                var loud = Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref start, (nuint)i)), limit);
                if (loud != Vector256<float>.Zero)
                {
                    return i + System.Numerics.BitOperations.TrailingZeroCount(loud.ExtractMostSignificantBits());
                }
            }
        }
        for (; i < s.Length; i++)
        {
            if (MathF.Abs(s[i]) > min)
            {
                return i;
            }
        }
        return -1;
    }

    private static int LastSound(ReadOnlySpan<float> s, float min)
    {
        var i = s.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            var limit = Vector256.Create(min);
            ref var start = ref MemoryMarshal.GetReference(s);
            for (; i >= Vector256<float>.Count; i -= Vector256<float>.Count)
            {
                var at = i - Vector256<float>.Count;
                var loud = Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref start, (nuint)at)), limit);
                if (loud != Vector256<float>.Zero)
                {
                    return at + 31 - System.Numerics.BitOperations.LeadingZeroCount(loud.ExtractMostSignificantBits());
                }
            }
        }
        for (i--; i >= 0; i--)
        {
            if (MathF.Abs(s[i]) > min)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The conversion of <see cref="ConvertAndWrite(Stream, ReadOnlySpan{float})"/> into <paramref name="destination"/>, little-endian.</summary>
    internal static void Convert(ReadOnlySpan<float> source, Span<short> destination)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(destination.Length, source.Length);
        var i = 0;
        ref var src = ref MemoryMarshal.GetReference(source);
        ref var dst = ref MemoryMarshal.GetReference(destination);
        if (Vector.IsHardwareAccelerated)
        {
            // Two vectors of samples make one of 16-bit values, at the machine's own vector width.
            var width = Vector<float>.Count;
            var lo = new Vector<float>(-1f);
            var hi = new Vector<float>(1f);
            var scale = new Vector<float>(Scale);
            for (; i <= source.Length - (2 * width); i += 2 * width)
            {
                // The native forms are the plain instructions, three times faster than the IEEE
                // ones. With the sample second, Max and Min pass a NaN through; its conversion
                // is 0 (ARM) or 0x80000000 (x86), and narrowing keeps the low half: 0 either way.
                var a = Vector.MinNative(hi, Vector.MaxNative(lo, Vector.LoadUnsafe(ref src, (nuint)i))) * scale;
                var b = Vector.MinNative(hi, Vector.MaxNative(lo, Vector.LoadUnsafe(ref src, (nuint)(i + width)))) * scale;
                Vector.Narrow(Vector.ConvertToInt32Native(a), Vector.ConvertToInt32Native(b)).StoreUnsafe(ref dst, (nuint)i);
            }
        }
        for (; i < source.Length; i++)
        {
            Unsafe.Add(ref dst, i) = ConvertOne(Unsafe.Add(ref src, i));
        }
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(destination[..source.Length], destination[..source.Length]);
        }
    }

    /// <summary>One sample as the file stores it.</summary>
    internal static short ConvertOne(float v) => float.IsNaN(v) ? (short)0 : (short)(int)(Math.Clamp(v, -1f, 1f) * Scale);

    // The samples of a clip without a copy when they already sit in memory.
    private static ReadOnlySpan<float> SamplesOf(IAudioClip clip)
    {
        var n = (int)((long)clip.Samples * clip.Channels);
        if (clip is MemoryClip memory && memory.Data.Length == n)
        {
            return memory.Data;
        }
        var data = GC.AllocateUninitializedArray<float>(n);
        if (n > 0 && !clip.GetData(data, 0))
        {
            // A clip without sample data (a stand-in that only knows its length) is silence.
            Array.Clear(data);
        }
        return data;
    }

    private static MemoryClip ClipOf(ReadOnlySpan<float> samples, int channels, int hz)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        // A cut inside a frame leaves a partial last frame; it is completed with silence so the
        // clip is never longer than what remains.
        var frames = (samples.Length + channels - 1) / channels;
        var data = new float[frames * channels];
        samples.CopyTo(data);
        return new MemoryClip(TrimmedClipName, frames, channels, hz, data);
    }
}
