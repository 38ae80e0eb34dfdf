using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Platform;

/// <summary>A clip is read and written as a loop from a frame offset, by every clip type alike.</summary>
public sealed class ClipSamplesTests
{
    [Theory]
    // Stereo clip of three frames: offset in frames, so frame 1 starts at sample 2.
    [InlineData(0, 4, new float[] { 0, 1, 2, 3 })]
    [InlineData(1, 4, new float[] { 2, 3, 4, 5 })]
    [InlineData(2, 4, new float[] { 4, 5, 0, 1 })]
    [InlineData(1, 8, new float[] { 2, 3, 4, 5, 0, 1, 2, 3 })]
    public void ReadWrapsRoundFromTheFrameOffset(int offset, int length, float[] expected)
    {
        float[] clip = [0, 1, 2, 3, 4, 5];
        var data = new float[length];
        Assert.True(ClipSamples.Read(clip, 2, data, offset));
        Assert.Equal(expected, data);
    }

    [Fact]
    public void WriteWrapsRoundAndNeverWritesMoreThanTheClipHolds()
    {
        var clip = new float[4];
        Assert.True(ClipSamples.Write(clip, 1, [1, 2, 3, 4, 5, 6], 3));
        // From sample 3 round to 2; the fifth and sixth values would overwrite what was just written.
        Assert.Equal(new float[] { 2, 3, 4, 1 }, clip);
    }

    [Fact]
    public void AnEmptyClipIsNeitherReadNorWrittenAndItsCallersDataStaysAsItWas()
    {
        float[] data = [7, 7];
        Assert.False(ClipSamples.Read([], 2, data, 0));
        Assert.False(ClipSamples.Write([], 2, data, 0));
        Assert.Equal(new float[] { 7, 7 }, data);
        Assert.False(new MemoryClip("empty", 0, 1, 44100).GetData(data, 0));
    }
}
