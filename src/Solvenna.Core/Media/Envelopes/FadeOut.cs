namespace Solvenna.Core.Media.Envelopes;

/// <summary>
/// A fade to silence over a given number of samples, as a pure curve: the gain at sample
/// <c>n</c> from the fade's start is a raised cosine, 1 at the start and 0 at the end, with no
/// corner at either end (its slope is zero there), so the fade neither clicks in nor out. Past the
/// end the gain stays 0. A renderer keeps the sample count since the fade began and asks
/// <see cref="GainAt"/> or fills a block with <see cref="Fill"/>.
/// </summary>
/// <remarks>
/// Over <c>L</c> samples the largest step from one sample's gain to the next is π/(2L): for the
/// 2 s of a stop at 44.1 kHz that is 0.0018 % of full scale a sample, nothing any ear or a
/// sample-to-sample step measure can tell from the music's own movement.
/// </remarks>
public readonly record struct FadeOut
{
    /// <summary>The fade of a stop.</summary>
    public const double StopSeconds = 2;

    /// <summary>The fade of every other ending: the program's end, leaving the player.</summary>
    public const double EndSeconds = 8;

    /// <summary>A fade of <paramref name="seconds"/> for samples at <paramref name="sampleRate"/> a second.</summary>
    public FadeOut(double seconds, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }
        Seconds = double.IsFinite(seconds) ? Math.Max(seconds, 0) : 0;
        SampleRate = sampleRate;
        Samples = (long)Math.Round(Seconds * sampleRate);
    }

    public double Seconds { get; }

    public int SampleRate { get; }

    /// <summary>The fade's length in samples; from this sample on the gain is 0.</summary>
    public long Samples { get; }

    /// <summary>The gain at sample <paramref name="n"/> from the fade's start (1 before it, 0 from <see cref="Samples"/> on).</summary>
    public float GainAt(long n) => n <= 0 ? 1 : n >= Samples ? 0 : (float)Shape(n / (double)Samples);

    /// <summary>The gain <paramref name="seconds"/> after the fade's start.</summary>
    public float GainAtTime(double seconds) => Seconds <= 0 ? (seconds < 0 ? 1 : 0) : (float)Shape(Math.Clamp(seconds / Seconds, 0, 1));

    /// <summary>Writes the gains of the samples from <paramref name="start"/> on into <paramref name="gains"/>.</summary>
    public void Fill(long start, Span<float> gains)
    {
        for (var i = 0; i < gains.Length; i++)
        {
            gains[i] = GainAt(start + i);
        }
    }

    /// <summary>Whether sample <paramref name="n"/> from the start lies at or past the fade's end.</summary>
    public bool IsOver(long n) => n >= Samples;

    // 1 at x = 0 down to 0 at x = 1, flat at both ends.
    private static double Shape(double x) => 0.5 * (1 + Math.Cos(Math.PI * x));
}
