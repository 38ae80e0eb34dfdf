namespace Solvenna.Core.Design;

/// <summary>
/// A take after the recording coach: the samples to keep, the part of the original they come
/// from, and what was measured on the way. <see cref="Samples"/> is empty when no speech was heard.
/// </summary>
public sealed record ProcessedTake(
    float[] Samples,
    SpeechRange? Speech,
    bool Trimmed,
    double LoudnessBefore,
    double LoudnessAfter,
    double TruePeakAfter,
    double GainDb,
    bool Clipped,
    bool TooQuiet)
{
    /// <summary>True when the take held speech to keep.</summary>
    public bool HasSpeech => Speech is not null && Samples.Length > 0;
}
