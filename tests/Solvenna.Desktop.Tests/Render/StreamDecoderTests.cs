using Solvenna.Core.Render;
using Solvenna.Desktop.Render;
using Solvenna.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Solvenna.Desktop.Tests.Render;

/// <summary>
/// The render streams the long catalogue files through ffmpeg while the player decodes them with
/// raylib: the two give the same frames, to a 16-bit step or so, so the render sounds as the player.
/// </summary>
public sealed class StreamDecoderTests(ITestOutputHelper output)
{
    [Theory]
    // file, ffmpeg's arguments, the largest difference allowed (in 16-bit steps)
    [InlineData("stream-cmp.wav", "-ac 2 -ar 48000 -c:a pcm_s16le", 0)]
    [InlineData("stream-cmp.ogg", "-ac 2 -ar 44100 -c:a libvorbis -q:a 6", 1)]
    // The encoder's delay and padding stay, and the silent frame of a VBR header is kept as raylib's decoder has it.
    [InlineData("stream-cmp.mp3", "-ac 2 -ar 44100 -c:a libmp3lame -b:a 192k", 1)]
    [InlineData("stream-cmp-mono.mp3", "-ac 1 -ar 22050 -c:a libmp3lame -b:a 64k", 1)]
    [InlineData("stream-cmp-vbr.mp3", "-ac 2 -ar 48000 -c:a libmp3lame -q:a 4", 1)]
    [InlineData("stream-cmp-noheader.mp3", "-ac 2 -ar 44100 -c:a libmp3lame -b:a 128k -write_xing 0 -id3v2_version 0", 1)]
    public void FfmpegsStreamAndRaylibsDecoderGiveTheSameFrames(string name, string encode, int steps)
    {
        var file = Fixtures.Made(name, ["-f", "lavfi", "-i", "aevalsrc='0.4*sin(2*PI*440*t)*sin(2*PI*t/3)+0.05*(random(0)-0.5)':s=44100:d=12", .. encode.Split(' ')]);
        var whole = new RaylibRenderDecoder().Decode(file, out var error);
        Assert.True(whole is not null, error);
        using var streamed = new FfmpegStreamDecoder().Open(file, out error);
        Assert.True(streamed is not null, error);

        Assert.Equal(whole.Channels, streamed.Channels);
        Assert.Equal(whole.Rate, streamed.Rate);
        Assert.Equal(whole.Frames, streamed.Frames);
        var frames = (int)whole.OutputFrames;
        var gains = Enumerable.Repeat(1f, ProgramMix.BlockFrames).ToArray();
        var a = new float[ProgramMix.BlockFrames * 2];
        var b = new float[ProgramMix.BlockFrames * 2];
        double largest = 0, sumSquares = 0;
        for (var from = 0; from < frames; from += ProgramMix.BlockFrames)
        {
            var n = Math.Min(ProgramMix.BlockFrames, frames - from);
            Array.Clear(a);
            Array.Clear(b);
            whole.AddTo(a, gains, from, n, loop: false);
            streamed.AddTo(b, gains, from, n, loop: false);
            for (var i = 0; i < n * 2; i++)
            {
                var d = Math.Abs(a[i] - b[i]) * 32768;
                largest = Math.Max(largest, d);
                sumSquares += d * d;
            }
        }
        var rms = Math.Sqrt(sumSquares / (frames * 2.0));
        output.WriteLine($"{name}: {whole.Frames} frames at {whole.Rate} Hz; largest difference {largest:F1}, RMS {rms:F3} 16-bit steps");
        Assert.True(largest <= steps + 1e-3, $"the decoders differ by up to {largest:F1} 16-bit steps");
    }

    [Fact]
    public void AFileNeitherDecoderReadsIsRefusedWithAReason()
    {
        using var data = new TempDirectory();
        var path = data.File("broken.mp3");
        File.WriteAllBytes(path, Enumerable.Range(0, 40_000).Select(i => (byte)(i * 7)).ToArray());
        using var streamed = new FfmpegStreamDecoder().Open(path, out var error);

        Assert.Null(streamed);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
