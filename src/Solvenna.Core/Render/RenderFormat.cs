namespace Solvenna.Core.Render;

/// <summary>The kinds of file a program renders to: WAV written here, the others encoded by ffmpeg.</summary>
public enum RenderFormat
{
    Wav,
    Opus,
    Mp3,
    Aac,
}

public static class RenderFormats
{
    public static IReadOnlyList<RenderFormat> All { get; } = [RenderFormat.Opus, RenderFormat.Mp3, RenderFormat.Aac, RenderFormat.Wav];

    /// <summary>The file name extension, with its dot.</summary>
    public static string Extension(RenderFormat format) => format switch
    {
        RenderFormat.Opus => ".opus",
        RenderFormat.Mp3 => ".mp3",
        RenderFormat.Aac => ".m4a",
        _ => ".wav",
    };

    /// <summary>The name shown and typed: "wav", "opus", "mp3", "aac".</summary>
    public static string NameOf(RenderFormat format) => format.ToString().ToLowerInvariant();

    /// <summary>The format named <paramref name="name"/> ("opus", "mp3", "aac" or "m4a", "wav"), or unset.</summary>
    public static RenderFormat? Parse(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "wav" or "wave" => RenderFormat.Wav,
        "opus" or "ogg" => RenderFormat.Opus,
        "mp3" => RenderFormat.Mp3,
        "aac" or "m4a" => RenderFormat.Aac,
        _ => null,
    };

    /// <summary>The format a file name's extension asks for, or unset.</summary>
    public static RenderFormat? OfPath(string path) => Parse(Path.GetExtension(path).TrimStart('.'));
}

/// <summary>The tags a rendered file carries: the program's name and a line about it.</summary>
public sealed record RenderTags(string Title, string Description);

/// <summary>Decodes a stored audio file into samples, with the player's decoders.</summary>
public interface IRenderDecoder
{
    /// <summary>The file's sound, or unset with the reason in <paramref name="error"/>.</summary>
    DecodedAudio? Decode(string path, out string? error);

    /// <summary>
    /// A long file's sound (a catalogue track or technique), read as the mix goes where the host
    /// can: its memory does not grow with the file's length. Without a streaming decoder, the whole
    /// file decoded.
    /// </summary>
    RenderSound? Open(string path, out string? error) => Decode(path, out error);
}

/// <summary>
/// Encodes raw 44.1 kHz stereo float (little-endian) into a compressed file. Without one only WAV
/// can be written.
/// </summary>
public interface IRenderEncoder
{
    /// <summary>Why this encoder cannot write now (no ffmpeg), else unset.</summary>
    string? Problem { get; }

    /// <summary>Starts writing <paramref name="path"/> in <paramref name="format"/> (not WAV) with <paramref name="tags"/>.</summary>
    IRenderEncoding Start(RenderFormat format, string path, RenderTags tags);
}

/// <summary>An encoding under way: the raw samples go into <see cref="Input"/>.</summary>
public interface IRenderEncoding : IDisposable
{
    Stream Input { get; }

    /// <summary>Closes the input and waits for the file; the encoder's message when it failed, else unset.</summary>
    string? Finish();

    /// <summary>Ends the encoding at once; the caller removes the partial file.</summary>
    void Abort();
}

/// <summary>No encoder on this host: only WAV can be written.</summary>
public sealed class NoRenderEncoder : IRenderEncoder
{
    public static NoRenderEncoder Instance { get; } = new();

    public string? Problem => "Only WAV can be written here: the encoder (ffmpeg) is not available.";

    public IRenderEncoding Start(RenderFormat format, string path, RenderTags tags) => throw new InvalidOperationException(Problem);
}
