using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Player;

/// <summary>Audio files for the player's tests: long clips at a low sample rate stay small on disk.</summary>
internal static class PlayerAudio
{
    /// <summary>Samples a second: a 1000-second track is 100 KB.</summary>
    public const int Rate = 50;

    /// <summary>A WAV file <paramref name="seconds"/> long, padded with zero bytes to <paramref name="padTo"/> bytes.</summary>
    public static byte[] Wav(double seconds, int padTo = 0)
    {
        var samples = (int)Math.Round(seconds * Rate);
        var data = new float[samples];
        Array.Fill(data, 0.25f);
        using var stream = new MemoryStream();
        stream.Write(new byte[WavEncoder.HEADER_SIZE]);
        var clip = new MemoryClip("t", samples, 1, Rate, data);
        WavEncoder.ConvertAndWrite(stream, clip);
        WavEncoder.WriteHeader(stream, clip);
        if (stream.Length < padTo)
        {
            stream.SetLength(padTo);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// One MPEG audio frame (version 2, layer III, 8 kbit/s, 22050 Hz: 26 bytes) padded to
    /// <paramref name="size"/> bytes: the smallest file that still decodes, whatever its name says.
    /// </summary>
    public static byte[] TinyMpeg(int size)
    {
        var bytes = new byte[size];
        bytes[0] = 0xFF;
        bytes[1] = 0xF3;
        bytes[2] = 0x10;
        return bytes;
    }
}
