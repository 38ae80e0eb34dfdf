namespace Solvenna.Core.Platform;

/// <summary>A decoded clip of sound: interleaved float samples at a fixed rate.</summary>
public interface IAudioClip
{
    string Name { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    int Samples { get; }

    int Channels { get; }

    int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    double Length { get; }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>; false when the clip has none.</summary>
    bool GetData(float[] data, int offsetSamples);

    /// <summary>Overwrites samples starting at frame <paramref name="offsetSamples"/> from <paramref name="data"/>.</summary>
    bool SetData(float[] data, int offsetSamples);
}
