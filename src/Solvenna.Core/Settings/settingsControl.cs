using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Settings;

/// <summary>
/// The settings screen on "SettingsScript" and on its buttons: the user's details, automatic
/// sign-in, the catalogue and video refresh, the links, and the way to the report, the backups
/// and the inbox export and import (whose operations live in the transfer part of this class).
/// </summary>
public sealed partial class settingsControl : Controller, ISettingsScreen
{
    public SceneObject? Openform;
    public SceneObject? Closeform;

    /// <summary>Progress bar of the downloads, packing and uploads, with its "sizes" and "sizet" labels.</summary>
    public SceneObject? DownloadProgress;

    /// <summary>The screen's message line for the details, the catalogue and the reports.</summary>
    public Label? problemerrormsg;

    /// <summary>The screen's message line.</summary>
    public Label? settingserrormsg;

    /// <summary>The user's inbox file as known when the instance was created.</summary>
    public string? filesettingspath;

    /// <summary>Fills the settings screen each time it opens.</summary>
    public void LoadSettings()
    {
    }
}
