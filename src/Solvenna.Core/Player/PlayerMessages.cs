using System.Globalization;
using Solvenna.Core.Media;

namespace Solvenna.Core.Player;

/// <summary>What the player says on its status line and the three loading labels.</summary>
public static class PlayerMessages
{
    public const string LoadingAudio = "Loading Audio...";
    public const string Playing = "Customizations Loaded Successfully.. Playing Audio Now..";
    public const string InductionCompleted = "Relaxation Technique Completed...";
    public const string AffirmationsFinished = "Affirmations Finished";
    public const string ProgramCompleted = "Solvenna Program Completed";
    public const string Paused = "Audio is Paused";
    public const string LoopOn = "Loop is On";

    public const string MusicLoaded = "Music Loaded...";
    public const string InductionLoaded = "Relaxation Technique Loaded...";
    public const string AffirmationsLoaded = "Affirmations Loaded...";

    /// <summary>The label while a layer's file is fetched from the service or read from the device.</summary>
    public static string Fetching(AudioKind kind, bool download) =>
        (download ? "Downloading " : "Loading ") + kind switch
        {
            AudioKind.Music => "Music",
            AudioKind.Induction => "Relaxation Technique",
            _ => "Affirmations",
        } + ". Please Wait...";

    /// <summary>The affirmation label while recording <paramref name="number"/> loads.</summary>
    public static string LoadingRecording(int number) =>
        "Loading Affirmations. " + number.ToString(CultureInfo.InvariantCulture) + " of 10";

    /// <summary>The status line after a loading pass that found recordings missing; <paramref name="missing"/> is " ," and a number.</summary>
    public static string Missing(string missing) => "Affirmations Missing" + missing + " : Edit and Record Affirmations.";

    public static string AffirmationPlaying(int number) =>
        "Affirmation #" + number.ToString(CultureInfo.InvariantCulture) + " Is Playing";

    public const string SleepTimerEnded = "Sleep timer ended. Good night.";
    public const string SleepTimeUnreadable = "Write the time to stop as hh:mm, for example 23:30.";
    public const string SettingsNotSaved = "The player's settings could not be saved on this device.";

    /// <summary>The sleep timer button's caption for <paramref name="choice"/>.</summary>
    public static string SleepChoice(SleepTimerChoice choice) =>
        choice.IsOff ? "Sleep timer: off" : choice.At is { } at ? "Sleep at " + choice : "Sleep in " + choice.Minutes.ToString(CultureInfo.InvariantCulture) + " min";

    /// <summary>The remaining time of a running timer, as the player shows it.</summary>
    public static string SleepRemaining(double seconds) => "Sleep in " + ClockText.Of(Math.Ceiling(seconds));

    /// <summary>The ducking slider's caption for <paramref name="db"/>.</summary>
    public static string Ducking(float db) =>
        db <= 0 ? "Music under the voice: not lowered" : "Music under the voice: " + db.ToString("0", CultureInfo.InvariantCulture) + " dB lower";
}
