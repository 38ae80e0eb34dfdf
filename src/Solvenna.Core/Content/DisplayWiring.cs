using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>Puts the display preferences on "Scripts" and joins the settings screen's text size and contrast controls to them.</summary>
public static class DisplayWiring
{
    public static DisplayPreferences Wire(SceneGraph scene)
    {
        var preferences = Wiring.Require(scene, ScriptNames.Root).AddComponent(new DisplayPreferences());
        var form = Wiring.Require(scene, FormNames.Settings);
        var controls = form.AddComponent(new DisplayControls
        {
            Preferences = preferences,
            Smaller = Wiring.Child<Button>(form, "TextSmaller"),
            Larger = Wiring.Child<Button>(form, "TextLarger"),
            Value = Wiring.Child<Label>(form, "TextScaleValue"),
            Contrast = Wiring.Child<Toggle>(form, "HighContrastCheck"),
        });
        controls.Bind();
        return preferences;
    }
}
