using Raylib_cs;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Render;
using Solvenna.Desktop.Audio;

namespace Solvenna.Desktop.Render;

/// <summary>
/// Decodes a stored layer for a render with the decoders the player's streams use: raylib's Ogg
/// Vorbis and MPEG audio decoders, and for WAV the parser every host shares (as the loader does),
/// the decoder chosen by the file's name and its first bytes. Needs no audio device. raylib gives
/// a file only whole, so the long catalogue files are streamed through ffmpeg where it is on the
/// PATH (<see cref="FfmpegStreamDecoder"/>), and decoded whole here otherwise.
/// </summary>
public sealed class RaylibRenderDecoder(FfmpegStreamDecoder? streams = null) : IRenderDecoder
{
    private readonly FfmpegStreamDecoder _streams = streams ?? new FfmpegStreamDecoder();

    public RenderSound? Open(string path, out string? error) =>
        _streams.Available ? _streams.Open(path, out error) : Decode(path, out error);

    public unsafe DecodedAudio? Decode(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = FileErrors.ReadProblem(e);
            return null;
        }
        var type = AudioSniffer.Resolve(AudioCache.AudioTypeOf(path), bytes);
        if (type == AudioType.Wav)
        {
            if (WavLayout.Read(bytes) is not { } layout)
            {
                error = ClipProbe.NotPlayableWav;
                return null;
            }
            bytes = layout.Canonical(bytes);
        }
        if (AudioFormats.FileTypeOf(type) is not { } fileType || bytes.Length == 0)
        {
            error = bytes.Length == 0 ? "The audio file is empty" : "Unknown audio type";
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(fileType, bytes);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0)
            {
                error = "Not an " + AudioFormats.NameOf(type) + " file";
                return null;
            }
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var result = new short[count];
            // The decoders give 16-bit samples (Ogg Vorbis, most WAV) or float (MPEG audio): both
            // are read in place, with no second copy of a long track.
            switch (wave.SampleSize)
            {
                case 16:
                    new ReadOnlySpan<short>(wave.Data, count).CopyTo(result);
                    break;
                case 32:
                    var floats = new ReadOnlySpan<float>(wave.Data, count);
                    for (var i = 0; i < count; i++)
                    {
                        result[i] = DecodedAudio.ToSample(floats[i]);
                    }
                    break;
                default:
                    var samples = Raylib.LoadWaveSamples(wave);
                    try
                    {
                        var converted = new ReadOnlySpan<float>(samples, count);
                        for (var i = 0; i < count; i++)
                        {
                            result[i] = DecodedAudio.ToSample(converted[i]);
                        }
                    }
                    finally
                    {
                        Raylib.UnloadWaveSamples(samples);
                    }
                    break;
            }
            error = null;
            return new DecodedAudio(result, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
            }
        }
    }
}
