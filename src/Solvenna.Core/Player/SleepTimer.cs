namespace Solvenna.Core.Player;

/// <summary>
/// A running sleep timer, on the player's clock: it ends <see cref="Seconds"/> after it was set,
/// and the sound fades out over the last <see cref="FadeSeconds"/> of that (3 minutes, or the
/// whole time when it is shorter). Pure: every answer is worked out from the time asked about.
/// </summary>
public sealed class SleepTimer
{
    /// <summary>The fade at the timer's end.</summary>
    public const double DefaultFadeSeconds = 180;

    public SleepTimer(SleepTimerChoice choice, double startedAt, double seconds, double fadeSeconds = DefaultFadeSeconds)
    {
        Choice = choice;
        StartedAt = startedAt;
        Seconds = Math.Max(0, seconds);
        FadeSeconds = Math.Clamp(fadeSeconds, 0, Seconds);
    }

    public SleepTimerChoice Choice { get; }

    /// <summary>The clock's time at which the timer was set.</summary>
    public double StartedAt { get; }

    /// <summary>From the start to the end.</summary>
    public double Seconds { get; }

    public double FadeSeconds { get; }

    /// <summary>The clock's time at which the sound stops.</summary>
    public double EndsAt => StartedAt + Seconds;

    /// <summary>The clock's time at which the fade begins.</summary>
    public double FadeAt => EndsAt - FadeSeconds;

    public double Remaining(double now) => Math.Max(0, EndsAt - now);

    public bool Fading(double now) => now >= FadeAt && now < EndsAt;

    public bool Ended(double now) => now >= EndsAt;

    /// <summary>Whether the program, <paramref name="programSeconds"/> long from the timer's start, ends before the timer does and so must loop.</summary>
    public bool OutlastsProgram(double programSeconds) => Seconds > programSeconds;
}
