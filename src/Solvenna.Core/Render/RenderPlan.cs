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
/// every opening of the player sets it), and the music's own fade at its end. A chosen length
/// cycles as the player does with both loops on, and fades every layer out over its last
/// <see cref="EndFadeSeconds"/>.
/// </summary>
public sealed record RenderPlan
{
    /// <summary>The shortest and the longest length that can be chosen, in minutes.</summary>
    public const int MinMinutes = 15;

    /// <inheritdoc cref="MinMinutes"/>
    public const int MaxMinutes = 90;

    /// <summary>Seconds of the ending fade of a chosen length.</summary>
    public const double EndFadeSeconds = 10;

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

    /// <summary>Only the music fades (the natural end); otherwise every layer does.</summary>
    public required bool FadeMusicOnly { get; init; }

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
        long frames;
        long fadeStart;
        long fadeFrames;
        if (minutes is { } chosen)
        {
            frames = (long)chosen * 60 * ProgramMix.Rate;
            fadeFrames = (long)(EndFadeSeconds * ProgramMix.Rate);
            fadeStart = frames - fadeFrames;
        }
        else
        {
            frames = media.Music.OutputFrames;
            fadeStart = (long)Math.Round(ProgramSchedule.FadeRatio * frames);
            fadeFrames = (long)Math.Round(ProgramSchedule.MusicFadeSeconds * ProgramMix.Rate);
        }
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
            FadeMusicOnly = minutes is null,
        };
    }

    /// <summary>The ending fade as a gain shape: 1 before it, falling in a line to 0 over it, 0 after.</summary>
    public GainShape EndingFade => (layer, first, gains) =>
    {
        if (FadeMusicOnly && layer != RenderLayer.Music)
        {
            return;
        }
        var end = first + gains.Length;
        if (end <= FadeStart)
        {
            return;
        }
        for (var i = 0; i < gains.Length; i++)
        {
            var into = first + i - FadeStart;
            if (into > 0)
            {
                gains[i] *= into >= FadeFrames ? 0 : 1 - (into / (float)FadeFrames);
            }
        }
    };
}
