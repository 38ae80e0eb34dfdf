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
