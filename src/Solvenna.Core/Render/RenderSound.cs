namespace Solvenna.Core.Render;

/// <summary>
/// One layer's sound as the mix reads it: 16-bit samples at the file's own rate and channels, read
/// at the render's rate (44.1 kHz) in stereo. A mono file sounds on both sides, past two channels
/// only the first two count, and another rate is brought over by linear interpolation.
/// </summary>
public abstract class RenderSound : IDisposable
{
    /// <summary>From a 16-bit sample to -1..1.</summary>
    protected const float Scale = 1f / 32768;

    public abstract int Channels { get; }

    public abstract int Rate { get; }

    /// <summary>Sample frames at the file's own rate.</summary>
    public abstract long Frames { get; }

    /// <summary>Sample frames at the render's rate.</summary>
    public abstract long OutputFrames { get; }

    /// <summary>Seconds.</summary>
    public double Length => Frames / (double)Rate;

    /// <summary>The render frames that <paramref name="frames"/> frames at <paramref name="rate"/> last.</summary>
    public static long OutputFramesOf(long frames, int rate) => (long)Math.Round(frames * (double)ProgramMix.Rate / rate);

    /// <summary>
    /// Adds <paramref name="frames"/> frames of this sound, from its frame <paramref name="from"/>
    /// (at the render's rate; wrapped round when <paramref name="loop"/>, silent past its end
    /// otherwise), times <paramref name="gains"/>, into the stereo <paramref name="mix"/>.
    /// </summary>
    public abstract void AddTo(Span<float> mix, ReadOnlySpan<float> gains, long from, int frames, bool loop);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
