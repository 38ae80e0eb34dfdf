using Solvenna.Core.Media.Envelopes;
using Solvenna.Core.Program;

namespace Solvenna.Core.Render;

/// <summary>The three layers of a program, as the renderer mixes them.</summary>
public enum RenderLayer
{
    Technique,
    Music,
    Affirmation,
}

/// <summary>
/// The renderer's gain seam: multiplies <paramref name="gains"/>[i], the gain of
/// <paramref name="layer"/> at render frame <paramref name="firstFrame"/> + i (44.1 kHz), by the
/// shape's own factor there. The layer's volume is already in; every shape of a render is applied
/// in turn (the ending fade is one; ducking or other envelopes plug in beside it).
/// </summary>
public delegate void GainShape(RenderLayer layer, long firstFrame, Span<float> gains);

/// <summary>
/// A program's decoded layers: the music, the technique when there is one (both may be streamed),
/// and the ten recordings (unset where there is none). Disposing it closes the streams.
/// </summary>
public sealed record RenderMedia(RenderSound Music, RenderSound? Technique, IReadOnlyList<DecodedAudio?> Recordings) : IDisposable
{
    public void Dispose()
    {
        Music.Dispose();
        Technique?.Dispose();
    }
}

/// <summary>
/// What one render plays: the program's schedule, its length in frames and its volumes, and the
/// ending fade. The natural length is the player's: the music once, the affirmation loop on (as
/// every opening of the player sets it). A chosen length cycles as the player does with both
/// loops on. Either ends as the player's program does: every layer fades out over the last
/// <see cref="ProgramSchedule.EndFadeSeconds"/> on the player's curve (<see cref="FadeOut"/>).
/// </summary>
public sealed record RenderPlan
{
    /// <summary>The shortest and the longest length that can be chosen, in minutes.</summary>
    public const int MinMinutes = 15;

    /// <inheritdoc cref="MinMinutes"/>
    public const int MaxMinutes = 90;

    public required ProgramSchedule Schedule { get; init; }

    public required RenderMedia Media { get; init; }

    /// <summary>Render frames (44.1 kHz) in all.</summary>
    public required long Frames { get; init; }

    public required float TechniqueVolume { get; init; }

    public required float MusicVolume { get; init; }

    public required float AffirmationVolume { get; init; }

    /// <summary>The frame where the ending fade begins, and its length in frames.</summary>
    public required long FadeStart { get; init; }

    /// <inheritdoc cref="FadeStart"/>
    public required long FadeFrames { get; init; }

    /// <summary>Seconds.</summary>
    public double Length => Frames / (double)ProgramMix.Rate;

    /// <summary>
    /// The plan for <paramref name="program"/> with its decoded <paramref name="media"/>: the
    /// natural length, or <paramref name="minutes"/> (15 to 90).
    /// </summary>
    public static RenderPlan For(ProgramDesign program, RenderMedia media, int? minutes = null)
    {
        if (minutes is { } m && (m < MinMinutes || m > MaxMinutes))
        {
            throw new ArgumentOutOfRangeException(nameof(minutes), $"A chosen length is {MinMinutes} to {MaxMinutes} minutes.");
        }
        var lengths = Enumerable.Range(0, ProgramSchedule.Affirmations)
            .Select(i => i < media.Recordings.Count ? media.Recordings[i]?.Length : null)
            .ToArray();
        var loopMusic = minutes is not null;
        var schedule = new ProgramSchedule(media.Technique?.Length, media.Music.Length, lengths, loopAffirmations: true, loopMusic);
        var frames = minutes is { } chosen ? (long)chosen * 60 * ProgramMix.Rate : media.Music.OutputFrames;
        var fadeFrames = Math.Min((long)(ProgramSchedule.EndFadeSeconds * ProgramMix.Rate), frames);
        var fadeStart = frames - fadeFrames;
        return new RenderPlan
        {
            Schedule = schedule,
            Media = media,
            Frames = frames,
            TechniqueVolume = PlayedVolumes.Technique(program.InductionVolume),
            MusicVolume = PlayedVolumes.Music(program.MusicVolume),
            AffirmationVolume = PlayedVolumes.Affirmation(program.AffirmationVolume),
            FadeStart = fadeStart,
            FadeFrames = Math.Max(fadeFrames, 1),
        };
    }

    /// <summary>The ending fade as a gain shape: 1 before it, the player's fade curve over it, 0 after.</summary>
    public GainShape EndingFade => (layer, first, gains) =>
    {
        if (first + gains.Length <= FadeStart)
        {
            return;
        }
        var fade = new FadeOut(FadeFrames / (double)ProgramMix.Rate, ProgramMix.Rate);
        for (var i = 0; i < gains.Length; i++)
        {
            gains[i] *= fade.GainAt(first + i - FadeStart);
        }
    };
}
