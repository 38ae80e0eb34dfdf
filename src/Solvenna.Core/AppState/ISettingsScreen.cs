namespace Solvenna.Core.AppState;

/// <summary>What the home navigation asks of the settings screen on "SettingsScript".</summary>
public interface ISettingsScreen
{
    /// <summary>Fills the settings screen.</summary>
    void LoadSettings();
}
