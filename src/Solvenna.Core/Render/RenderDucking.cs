using Solvenna.Core.Media.Envelopes;

namespace Solvenna.Core.Render;

/// <summary>
/// The player's ducking as a gain shape of the offline mix: while an affirmation sounds (from its
/// onset in the schedule to the end of its recording) the music and the technique are lowered
/// along the same <see cref="DuckingEnvelope"/> the player's sound thread follows, with its
/// attack and release. The mix asks for each layer's blocks in order, so each layer keeps its
/// own envelope and its place in the list of spans.
/// </summary>
public sealed class RenderDucking
{
    private readonly (long Start, long End)[] _spans;
    private DuckingEnvelope _music;
    private DuckingEnvelope _technique;
    private int _musicAt;
    private int _techniqueAt;

    /// <param name="plan">The render whose affirmations duck the other layers.</param>
    /// <param name="depthDb">How far the other layers go down (0: no ducking), as the player's setting.</param>
    public RenderDucking(RenderPlan plan, float depthDb = DuckingEnvelope.DefaultDepthDb)
    {
        _spans = [.. plan.Schedule.Onsets(plan.Length)
            .Where(o => plan.Media.Recordings[o.Number - 1] is not null)
            .Select(o =>
            {
                var start = (long)Math.Round(o.Start * ProgramMix.Rate);
                return (start, start + plan.Media.Recordings[o.Number - 1]!.OutputFrames);
            })];
        _music = new DuckingEnvelope(ProgramMix.Rate, depthDb);
        _technique = new DuckingEnvelope(ProgramMix.Rate, depthDb);
    }

    /// <summary>The shape to give the mix beside its ending fade.</summary>
    public GainShape Shape => Apply;

    private void Apply(RenderLayer layer, long first, Span<float> gains)
    {
        switch (layer)
        {
            case RenderLayer.Music:
                Apply(ref _music, ref _musicAt, first, gains);
                break;
            case RenderLayer.Technique:
                Apply(ref _technique, ref _techniqueAt, first, gains);
                break;
        }
    }

    private void Apply(ref DuckingEnvelope envelope, ref int at, long first, Span<float> gains)
    {
        for (var i = 0; i < gains.Length; i++)
        {
            var frame = first + i;
            while (at < _spans.Length && _spans[at].End <= frame)
            {
                at++;
            }
            gains[i] *= envelope.Next(at < _spans.Length && _spans[at].Start <= frame);
        }
    }
}
