using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Render;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Render;

/// <summary>
/// A program laid out for a render: the technique and the music in the catalogue cache and the
/// ten recordings in the recordings folder, each a constant level so every layer can be told
/// apart in the mix.
/// </summary>
internal sealed class RenderProgram : IDisposable
{
    public const float TechniqueLevel = 0.5f;
    public const float MusicLevel = 0.25f;
    public const float RecordingLevel = 1f;

    private readonly TempDataDirectory _data = new();

    public RenderProgram(double technique = 10, double music = 120, double recording = 1, int rate = 44100)
    {
        Put("Audios/calm.wav", Wav(technique, TechniqueLevel, rate));
        Put("Audios/waves.wav", Wav(music, MusicLevel, rate));
        var design = ProgramDesign.Blank with
        {
            Name = "Calm: evening/one",
            InductionVolume = 0.6f,
            MusicVolume = 0.3f,
            AffirmationVolume = 0.5f,
        };
        design = design.WithTechnique(t => t with { File = "calm.wav", Title = "Calm" }).WithMusic(m => m with { File = "waves.wav", Title = "Waves" });
        for (var n = 1; n <= 10; n++)
        {
            Put("Recordings/rec" + n + ".wav", Wav(recording, RecordingLevel, rate));
            design = design.WithRecording(n, "rec" + n + ".wav");
        }
        Design = design;
    }

    public ProgramDesign Design { get; set; }

    public string DataDirectory => _data.Path;

    public string Out => _data.File("out");

    public ProgramExport Export(IRenderEncoder? encoder = null) =>
        new(DataDirectory, LocalFileSystem.Instance, new WavRenderDecoder(LocalFileSystem.Instance), encoder ?? NoRenderEncoder.Instance);

    public RenderMedia Media()
    {
        var media = Export().LoadMedia(Design, out var error);
        Assert.True(media is not null, error);
        return media;
    }

    public void Put(string relative, byte[] bytes)
    {
        var path = _data.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Remove(string relative) => File.Delete(_data.File(relative));

    /// <summary>A mono 16-bit WAV file of <paramref name="seconds"/> at a constant <paramref name="level"/>.</summary>
    public static byte[] Wav(double seconds, float level, int rate = 44100)
    {
        var samples = (int)Math.Round(seconds * rate);
        var data = new float[samples];
        Array.Fill(data, level);
        using var stream = new MemoryStream();
        stream.Write(new byte[WavEncoder.HEADER_SIZE]);
        var clip = new MemoryClip("t", samples, 1, rate, data);
        WavEncoder.ConvertAndWrite(stream, clip);
        WavEncoder.WriteHeader(stream, clip);
        return stream.ToArray();
    }

    /// <summary>The whole mix of <paramref name="plan"/> (a test's programs are short), two floats a frame.</summary>
    public static float[] MixAll(RenderPlan plan, IEnumerable<GainShape>? shapes = null)
    {
        var mix = new ProgramMix(plan, shapes);
        var all = new float[mix.Frames * 2];
        var at = 0;
        int frames;
        while ((frames = mix.Read(all.AsSpan(at))) > 0)
        {
            at += frames * 2;
        }
        Assert.Equal(all.Length, at);
        return all;
    }

    public void Dispose() => _data.Dispose();
}
