namespace Solvenna.Core.Platform;

/// <summary>
/// The sample copy behind every clip's <see cref="IAudioClip.GetData"/> and
/// <see cref="IAudioClip.SetData"/>: the clip's interleaved samples are read and written as a
/// loop, starting at a frame offset.
/// </summary>
public static class ClipSamples
{
    /// <summary>Fills <paramref name="data"/> from <paramref name="clip"/> at frame <paramref name="offsetSamples"/>, wrapping round; false for an empty clip.</summary>
    public static bool Read(float[] clip, int channels, float[] data, int offsetSamples)
    {
        if (clip.Length == 0)
        {
            return false;
        }
        var start = (long)offsetSamples * channels;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = clip[(start + i) % clip.Length];
        }
        return true;
    }

    /// <summary>Writes <paramref name="data"/> (at most the clip's length) into <paramref name="clip"/> at frame <paramref name="offsetSamples"/>, wrapping round; false for an empty clip.</summary>
    public static bool Write(float[] clip, int channels, float[] data, int offsetSamples)
    {
        if (clip.Length == 0)
        {
            return false;
        }
        var start = (long)offsetSamples * channels;
        var n = Math.Min(data.Length, clip.Length);
        for (var i = 0; i < n; i++)
        {
            clip[(start + i) % clip.Length] = data[i];
        }
        return true;
    }
}
