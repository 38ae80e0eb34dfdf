using Raylib_cs;
using Solvenna.Core.Platform;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// A clip either as its encoded file (Ogg Vorbis, MP3, WAV: streamed when played, decoded to
/// samples only if someone reads them) or as samples in memory (recordings, created clips).
/// Writing samples turns an encoded clip into a sample clip.
/// </summary>
public sealed unsafe class RaylibClip : IAudioClip
{
    private readonly object _gate = new();
    private byte[]? _encoded;
    private string? _fileType;
    private float[]? _samples;
    private NativeBuffer? _source;
    private int _sourceVersion = -1;

    /// <summary>A clip over an encoded file whose frame count, channels and rate are known.</summary>
    public RaylibClip(string name, byte[] encoded, string fileType, int frames, int channels, int rate)
        : this(name, frames, channels, rate)
    {
        _encoded = encoded;
        _fileType = fileType;
    }

    /// <summary>A clip over samples in memory; <paramref name="samples"/> is used, not copied.</summary>
    public RaylibClip(string name, float[] samples, int frames, int channels, int rate)
        : this(name, frames, channels, rate) => _samples = samples;

    private RaylibClip(string name, int frames, int channels, int rate)
    {
        Name = name;
        Samples = frames;
        Channels = channels;
        Frequency = rate;
    }

    public string Name { get; }

    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public double Length => Frequency > 0 ? Samples / (double)Frequency : 0;

    /// <summary>Changes whenever the samples are written, so players know to reload.</summary>
    public int Version { get; private set; }

    /// <summary>The live sample array (decoded on first use); the microphone writes into it.</summary>
    internal float[] Data
    {
        get
        {
            lock (_gate)
            {
                return _samples ??= Decode();
            }
        }
    }

    internal void Touch() => Version++;

    public bool GetData(float[] data, int offsetSamples) => ClipSamples.Read(Data, Channels, data, offsetSamples);

    public bool SetData(float[] data, int offsetSamples)
    {
        if (!ClipSamples.Write(Data, Channels, data, offsetSamples))
        {
            return false;
        }
        lock (_gate)
        {
            _encoded = null;
            _fileType = null;
        }
        Version++;
        return true;
    }

    /// <summary>
    /// The bytes a raylib music stream plays from, with their file type: the encoded file, or a
    /// WAV made from the samples. The buffer stays valid while the clip lives and its version holds.
    /// </summary>
    internal (NativeBuffer Buffer, string FileType) Source()
    {
        lock (_gate)
        {
            if (_source is null || _sourceVersion != Version)
            {
                // The old buffer is left to its finaliser: a stream may still read it until it is unloaded.
                var bytes = _encoded ?? WavWriter.Pcm16(_samples ?? Array.Empty<float>(), Channels, Frequency);
                _source = new NativeBuffer(bytes);
                _sourceVersion = Version;
            }
            return (_source, _fileType ?? ".wav");
        }
    }

    private float[] Decode()
    {
        if (_encoded is null || _fileType is null)
        {
            return new float[(long)Samples * Channels];
        }
        var wave = Raylib.LoadWaveFromMemory(_fileType, _encoded);
        try
        {
            if (wave.SampleCount == 0 || wave.Data == null)
            {
                return Array.Empty<float>();
            }
            var count = (int)(wave.SampleCount * wave.Channels);
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var result = new float[(long)Samples * Channels];
                new ReadOnlySpan<float>(samples, Math.Min(count, result.Length)).CopyTo(result);
                return result;
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
