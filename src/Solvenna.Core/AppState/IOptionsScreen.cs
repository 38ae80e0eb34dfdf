namespace Solvenna.Core.AppState;

/// <summary>What sign-in and guest access ask of the options screen on "OptionsScript" when they return there.</summary>
public interface IOptionsScreen
{
    /// <summary>Fills the options screen for a new or an edited program.</summary>
    void LoadOptions();
}
