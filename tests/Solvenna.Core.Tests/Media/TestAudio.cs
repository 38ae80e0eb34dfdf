using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Media;

/// <summary>Small audio files for the cache tests.</summary>
internal static class TestAudio
{
    /// <summary>A WAV file of <paramref name="samples"/> mono samples, padded with zero bytes to <paramref name="padTo"/> bytes.</summary>
    public static byte[] Wav(int samples, int padTo = 0)
    {
        var data = new float[samples];
        Array.Fill(data, 0.25f);
        using var stream = new MemoryStream();
        stream.Write(new byte[WavEncoder.HEADER_SIZE]);
        var clip = new MemoryClip("t", samples, 1, 44100, data);
        WavEncoder.ConvertAndWrite(stream, clip);
        WavEncoder.WriteHeader(stream, clip);
        if (stream.Length < padTo)
        {
            stream.SetLength(padTo);
        }
        return stream.ToArray();
    }
}
