using Solvenna.Core.Platform;

namespace Solvenna.Core.Render;

/// <summary>
/// The decoder of a host without a sound library: WAV through the parser every host shares;
/// other files are refused with a message.
/// </summary>
public sealed class WavRenderDecoder(IFileSystem files) : IRenderDecoder
{
    public DecodedAudio? Decode(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            using var stream = files.OpenRead(path);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            error = FileErrors.ReadProblem(e);
            return null;
        }
        if (Platform.Headless.ClipProbe.DecodeWav(bytes, Path.GetFileName(path), out error) is not { } clip)
        {
            error ??= "Not a WAV file";
            return null;
        }
        return DecodedAudio.FromFloats(clip.Data, clip.Channels, clip.Frequency);
    }
}
