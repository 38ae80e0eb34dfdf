using Solvenna.Core.Program;

namespace Solvenna.Core.Render;

/// <summary>
/// The program mixed block by block into 44.1 kHz stereo float, sample-accurate: the technique
/// and the music from frame 0, each affirmation at the frame its schedule's onset falls on, each
/// layer at its volume times every gain shape. Only one block is in memory at a time, whatever
/// the length.
/// </summary>
public sealed class ProgramMix
{
    /// <summary>The render's sample rate.</summary>
    public const int Rate = 44100;

    /// <summary>Frames mixed in one go.</summary>
    public const int BlockFrames = 4096;

    private readonly RenderPlan _plan;
    private readonly IReadOnlyList<GainShape> _shapes;
    private readonly IEnumerator<AffirmationOnset> _onsets;
    private readonly List<(long Start, DecodedAudio Clip)> _sounding = new();
    private readonly float[] _gains = new float[BlockFrames];
    private (long Start, DecodedAudio Clip)? _next;
    private bool _onsetsDone;

    /// <param name="plan">What to mix.</param>
    /// <param name="shapes">Gain shapes beside the plan's ending fade (ducking, other envelopes).</param>
    public ProgramMix(RenderPlan plan, IEnumerable<GainShape>? shapes = null)
    {
        _plan = plan;
        _shapes = [plan.EndingFade, .. shapes ?? []];
        _onsets = plan.Schedule.Onsets(plan.Length).GetEnumerator();
    }

    public long Frames => _plan.Frames;

    /// <summary>Frames mixed so far.</summary>
    public long Position { get; private set; }

    /// <summary>
    /// Mixes the next frames into <paramref name="stereo"/> (two floats a frame, at most
    /// <see cref="BlockFrames"/> frames a call); the frames written, 0 at the end.
    /// </summary>
    public int Read(Span<float> stereo)
    {
        var frames = (int)Math.Min(Math.Min(stereo.Length / 2, BlockFrames), Frames - Position);
        if (frames <= 0)
        {
            return 0;
        }
        var mix = stereo[..(frames * 2)];
        mix.Clear();
        var gains = _gains.AsSpan(0, frames);
        var first = Position;
        var media = _plan.Media;

        Gains(RenderLayer.Music, _plan.MusicVolume, first, gains);
        media.Music.AddTo(mix, gains, first, frames, _plan.Schedule.LoopMusic);

        if (media.Technique is { } technique && first < technique.OutputFrames)
        {
            Gains(RenderLayer.Technique, _plan.TechniqueVolume, first, gains);
            technique.AddTo(mix, gains, first, frames, loop: false);
        }

        TakeOnsetsBefore(first + frames);
        if (_sounding.Count > 0)
        {
            Gains(RenderLayer.Affirmation, _plan.AffirmationVolume, first, gains);
            for (var i = _sounding.Count - 1; i >= 0; i--)
            {
                var (start, clip) = _sounding[i];
                var offset = (int)Math.Max(start - first, 0);
                clip.AddTo(mix[(offset * 2)..], gains[offset..], first + offset - start, frames - offset, loop: false);
                if (start + clip.OutputFrames <= first + frames)
                {
                    _sounding.RemoveAt(i);
                }
            }
        }
        Position += frames;
        return frames;
    }

    private void Gains(RenderLayer layer, float volume, long first, Span<float> gains)
    {
        gains.Fill(volume);
        foreach (var shape in _shapes)
        {
            shape(layer, first, gains);
        }
    }

    // The affirmations whose onset falls before the end of this block start sounding.
    private void TakeOnsetsBefore(long end)
    {
        while (true)
        {
            if (_next is null && !_onsetsDone)
            {
                if (_onsets.MoveNext())
                {
                    var onset = _onsets.Current;
                    // The schedule starts only recordings that have a sound.
                    if (_plan.Media.Recordings[onset.Number - 1] is not { } clip)
                    {
                        continue;
                    }
                    _next = ((long)Math.Round(onset.Start * Rate), clip);
                }
                else
                {
                    _onsetsDone = true;
                }
            }
            if (_next is not { } next || next.Start >= end)
            {
                return;
            }
            _sounding.Add(next);
            _next = null;
        }
    }
}
