/*
 * Builds the choose form and names its buttons but binds no clicks; the catalogue wiring looks the
 * form up by FormNames.Choose, as the target after a technique and when leaving the library.
 */
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The choose form: affirmations from the library or written by the user.</summary>
public static class ChooseFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Choose, "Choose Your Affirmations");
        Ui.Text(form, "Subtitle", "Start from ready-made affirmations, or write your own.", 0, 340, 480, 60, 20, color: Ui.Muted);
        Ui.Button(form, "OpenOurLibrary", "Affirmation Library", 0, 120);
        Ui.Button(form, "OpenDesign", "Design Your Own", 0, 30);
        Ui.BackButton(form, "ChooseBack", 0, -400);
        return form;
    }
}
