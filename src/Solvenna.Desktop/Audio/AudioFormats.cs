/*
 * Gives the file extension raylib picks a decoder by, and a name for error messages; a type
 * without an extension yields null, which the loader reports before calling raylib.
 */
using Solvenna.Core.Platform;

namespace Solvenna.Desktop.Audio;

/// <summary>The file type raylib's decoders are chosen by.</summary>
public static class AudioFormats
{
    public static string? FileTypeOf(AudioType type) => type switch
    {
        AudioType.OggVorbis => ".ogg",
        AudioType.Mpeg => ".mp3",
        AudioType.Wav => ".wav",
        _ => null,
    };

    public static string NameOf(AudioType type) => type switch
    {
        AudioType.OggVorbis => "Ogg Vorbis",
        AudioType.Mpeg => "MPEG audio",
        AudioType.Wav => "WAV",
        _ => "unknown",
    };
}
