using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>Attaches the settings screen's controller to "SettingsScript" once every form exists.</summary>
public static class SettingsWiring
{
    public static settingsControl Wire(SceneGraph scene) =>
        Wiring.Require(scene, ScriptNames.Settings).AddComponent(new settingsControl());
}
