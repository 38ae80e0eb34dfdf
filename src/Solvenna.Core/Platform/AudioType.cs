namespace Solvenna.Core.Platform;

/// <summary>The decoder an audio clip is opened with.</summary>
public enum AudioType
{
    Unknown,
    OggVorbis,
    Mpeg,
    Wav,
}
