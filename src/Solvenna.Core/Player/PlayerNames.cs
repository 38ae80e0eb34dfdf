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
}
