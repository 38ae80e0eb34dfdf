using Solvenna.Core.Platform;
using Solvenna.Core.Render;

namespace Solvenna.Core.Tests.Render;

/// <summary>A layer read as a stream mixes to the bit as the same samples held whole, in bounded memory.</summary>
public sealed class StreamedAudioTests
{
    [Theory]
    [InlineData(44100, 2, 100_000, false)]
    [InlineData(44100, 1, 100_000, true)]   // mono on both sides, looped
    [InlineData(48000, 2, 150_000, true)]   // brought over by interpolation, across the wrap
    [InlineData(22050, 2, 40_000, true)]
    [InlineData(96000, 3, 200_000, false)]  // past two channels only the first two count
    public void MixesAsTheSoundHeldWhole(int rate, int channels, int frames, bool loop)
    {
        var samples = new short[frames * channels];
        var random = new Random(rate + channels);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)random.Next(short.MinValue, short.MaxValue + 1);
        }
        var whole = new DecodedAudio(samples, channels, rate);
        var bytes = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        using var streamed = new StreamedAudio(() => new MemoryStream(bytes, writable: false), channels, rate, frames);
        Assert.Equal(whole.OutputFrames, streamed.OutputFrames);

        // From before the start, in blocks of uneven size, to past the end (twice round when looped).
        var gains = Enumerable.Range(0, ProgramMix.BlockFrames).Select(i => 0.5f + (i % 7 * 0.1f)).ToArray();
        var end = whole.OutputFrames * (loop ? 2 : 1) + 5000;
        var sizes = new[] { ProgramMix.BlockFrames, 1, 333, 4000 };
        var block = 0;
        for (long from = -1234; from < end; from += sizes[block++ % sizes.Length])
        {
            var n = sizes[block % sizes.Length];
            var expected = new float[n * 2];
            var actual = new float[n * 2];
            whole.AddTo(expected, gains.AsSpan(0, n), from, n, loop);
            streamed.AddTo(actual, gains.AsSpan(0, n), from, n, loop);
            Assert.True(expected.AsSpan().SequenceEqual(actual), $"the block from frame {from} differs");
        }
        // Once from the start, and once more every time round.
        Assert.Equal(loop ? 3 : 1, streamed.Opens);
    }

    [Fact]
    public void AStreamThatEndsEarlyIsSilencePastItsEnd()
    {
        var bytes = new byte[1000 * 4];
        Array.Fill(bytes, (byte)0x10);
        using var streamed = new StreamedAudio(() => new MemoryStream(bytes, writable: false), 2, ProgramMix.Rate, 5000);
        var mix = new float[5000 * 2];
        streamed.AddTo(mix, Enumerable.Repeat(1f, 5000).ToArray(), 0, 5000, loop: false);

        Assert.All(mix[..2000], s => Assert.NotEqual(0f, s));
        Assert.All(mix[2000..], s => Assert.Equal(0f, s));
    }
}

/// <summary>An export whose streamed track fails part way says so and leaves no file.</summary>
public sealed class StreamedExportTests
{
    [Fact]
    public void AStreamThatFailsPartWayEndsTheExportWithItsReasonAndNoFile()
    {
        using var program = new RenderProgram(music: 30);
        var decoder = new FailingStreams(new WavRenderDecoder(LocalFileSystem.Instance));
        var export = new ProgramExport(program.DataDirectory, LocalFileSystem.Instance, decoder, NoRenderEncoder.Instance);

        var result = export.Run(new ExportRequest(program.Design, RenderFormat.Wav, 15, program.Out), null, CancellationToken.None);

        Assert.False(result.Written);
        Assert.Equal("A sound of the program could not be read: the decoder stopped", result.Error);
        Assert.Empty(Directory.GetFiles(program.Out));
        Assert.True(decoder.Disposed, "the streams were not closed");
    }

    // Streams the WAV files' samples, and fails once 100 000 bytes are read.
    private sealed class FailingStreams(IRenderDecoder whole) : IRenderDecoder
    {
        private int _opened;
        private int _closed;

        /// <summary>Every stream opened was closed.</summary>
        public bool Disposed => _opened > 0 && _closed == _opened;

        public DecodedAudio? Decode(string path, out string? error) => whole.Decode(path, out error);

        public RenderSound? Open(string path, out string? error)
        {
            if (whole.Decode(path, out error) is not { } audio)
            {
                return null;
            }
            var bytes = new byte[audio.Samples.Length * 2];
            Buffer.BlockCopy(audio.Samples, 0, bytes, 0, bytes.Length);
            return new StreamedAudio(() =>
            {
                _opened++;
                return new Failing(bytes, () => _closed++);
            }, audio.Channels, audio.Rate, audio.Frames);
        }
    }

    private sealed class Failing(byte[] bytes, Action closed) : MemoryStream(bytes, writable: false)
    {
        public override int Read(Span<byte> buffer)
        {
            if (Position > 100_000)
            {
                throw new IOException("the decoder stopped");
            }
            return base.Read(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                closed();
            }
            base.Dispose(disposing);
        }
    }
}
