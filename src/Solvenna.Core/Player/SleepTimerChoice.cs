using System.Globalization;

namespace Solvenna.Core.Player;

/// <summary>
/// What the user chose for the sleep timer: off, a number of minutes from the start, or a time
/// of day (the next time the clock shows it). Written as "off", "30" or "23:30".
/// </summary>
public readonly record struct SleepTimerChoice(int Minutes, TimeOnly? At)
{
    /// <summary>The minutes the timer button steps through, after "off".</summary>
    public static readonly int[] Steps = [15, 30, 45, 60, 90];

    public static readonly SleepTimerChoice Off = new(0, null);

    public bool IsOff => Minutes <= 0 && At is null;

    public static SleepTimerChoice After(int minutes) => new(Math.Max(0, minutes), null);

    public static SleepTimerChoice AtTime(TimeOnly at) => new(0, at);

    /// <summary>The choice after this one on the timer button: off, 15 … 90 minutes, off again (a clock time steps to off).</summary>
    public SleepTimerChoice Next()
    {
        if (At is not null || IsOff)
        {
            return At is null ? After(Steps[0]) : Off;
        }
        var i = Array.IndexOf(Steps, Minutes);
        return i < 0 || i == Steps.Length - 1 ? Off : After(Steps[i + 1]);
    }

    /// <summary>Seconds from <paramref name="now"/> (local time) until the timer ends; unset when off.</summary>
    public double? SecondsFrom(DateTime now)
    {
        if (At is { } at)
        {
            var seconds = (at.ToTimeSpan() - now.TimeOfDay).TotalSeconds;
            // A time already past today is tomorrow's; the very minute now is a whole day away, not none.
            return seconds <= 0 ? seconds + (24 * 3600) : seconds;
        }
        return Minutes > 0 ? Minutes * 60.0 : null;
    }

    /// <summary>"off", the minutes, or "hh:mm".</summary>
    public override string ToString() =>
        At is { } at ? at.ToString("HH:mm", CultureInfo.InvariantCulture) : Minutes > 0 ? Minutes.ToString(CultureInfo.InvariantCulture) : "off";

    /// <summary>The choice written by <see cref="ToString"/>, or a clock time typed as "h:mm" / "hh:mm"; unset when the text is neither.</summary>
    public static SleepTimerChoice? Parse(string? text)
    {
        var t = text?.Trim() ?? string.Empty;
        if (t.Length == 0 || t.Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            return t.Length == 0 ? null : Off;
        }
        if (t.Contains(':', StringComparison.Ordinal))
        {
            return TimeOnly.TryParseExact(t, ["H:mm", "HH:mm"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) ? AtTime(at) : null;
        }
        return int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) && minutes is > 0 and <= 24 * 60 ? After(minutes) : null;
    }
}
