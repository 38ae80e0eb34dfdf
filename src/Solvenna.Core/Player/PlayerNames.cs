namespace Solvenna.Core.Player;

/// <summary>The names of the player's scene parts that the controller and the content both use.</summary>
public static class PlayerNames
{
    public const string InductionSlider = "InductionVolumePlay";
    public const string AffirmationSlider = "AffirmationVolumePlay";
    public const string MusicSlider = "MusicVolumePlay";

    /// <summary>The firefly decoration, shown with the second background and over the dimmed screen.</summary>
    public const string Fireflies = "Fireflies";

    /// <summary>The decoration shown with the first background; this scene has none.</summary>
    public const string Butterflies = "Butterflies";

    public const string FirstBackground = "Background1";
    public const string SecondBackground = "Background2";

    /// <summary>The program's name above the affirmation.</summary>
    public const string NowPlayingName = "NowPlayingName";

    /// <summary>The phase: the technique, the affirmations' cycle or their loop, the music alone.</summary>
    public const string NowPlayingPhase = "NowPlayingPhase";

    /// <summary>The running sleep timer's remaining time.</summary>
    public const string SleepRemaining = "SleepRemaining";

    /// <summary>The thin bar of the technique's progress.</summary>
    public const string TechniqueProgress = "TechniqueProgress";

    /// <summary>On the volume form: how far the music goes down under the voice (0 to 20 dB).</summary>
    public const string DuckingSlider = "DuckingDepthPlay";

    /// <summary>On the volume form: steps the sleep timer through its choices.</summary>
    public const string SleepTimerButton = "SleepTimerButton";

    /// <summary>On the volume form: a time of day ("23:30") for the sleep timer.</summary>
    public const string SleepTimerAt = "SleepTimerAt";
}
