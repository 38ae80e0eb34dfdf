namespace Solvenna.Core.Player;

/// <summary>
/// What the player remembers for one account: the ducking depth and the sleep timer chosen for
/// each program (keyed by <see cref="ProgramKey"/>). Kept in its own file beside the inbox, so
/// the inbox file and what peers read of it stay as they are.
/// </summary>
public sealed record PlayerSettings(float DuckingDepthDb, IReadOnlyDictionary<string, SleepTimerChoice> Timers)
{
    public static readonly PlayerSettings Default = new(Media.Envelopes.DuckingEnvelope.DefaultDepthDb, new Dictionary<string, SleepTimerChoice>());

    /// <summary>The program's key: its name and the date it was saved, which together tell programs of the same name apart.</summary>
    public static string ProgramKey(string? name, string? date) => (name ?? string.Empty) + "\u001f" + (date ?? string.Empty);

    public SleepTimerChoice TimerOf(string key) => Timers.TryGetValue(key, out var c) ? c : SleepTimerChoice.Off;

    public PlayerSettings WithTimer(string key, SleepTimerChoice choice)
    {
        var timers = new Dictionary<string, SleepTimerChoice>(Timers, StringComparer.Ordinal);
        if (choice.IsOff)
        {
            timers.Remove(key);
        }
        else
        {
            timers[key] = choice;
        }
        return this with { Timers = timers };
    }
}
