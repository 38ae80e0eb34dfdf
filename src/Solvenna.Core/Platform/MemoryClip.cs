namespace Solvenna.Core.Platform;

/// <summary>A clip whose samples live in memory: recordings, decoded WAV files and the headless clips.</summary>
public sealed class MemoryClip : IAudioClip
{
    private readonly float[] _data;

    public MemoryClip(string name, int samples, int channels, int frequency, float[]? data = null)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data ?? new float[(long)samples * channels];
    }

    /// <summary>A clip that knows only its length (headless stand-in for a compressed file).</summary>
    public static MemoryClip OfLength(string name, double seconds, int frequency = 44100) =>
        new(name, (int)Math.Round(seconds * frequency), 1, frequency, Array.Empty<float>());

    public string Name { get; }

    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public double Length => Frequency > 0 ? Samples / (double)Frequency : 0;

    /// <summary>The interleaved samples (live, not a copy).</summary>
    public float[] Data => _data;

    public bool GetData(float[] data, int offsetSamples) => ClipSamples.Read(_data, Channels, data, offsetSamples);

    public bool SetData(float[] data, int offsetSamples) => ClipSamples.Write(_data, Channels, data, offsetSamples);
}
