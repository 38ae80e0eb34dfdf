using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>
/// The report log: its text in a scrolling view, and close. The settings screen's instance on
/// "SettingsScript" gets the form and the text, and close (also the back key) closes it.
/// </summary>
public static class LogFileFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.LogFile, "Report Log");
        var view = Ui.Scroll(form, "LogScroll", 0, 20, 500, 720);
        var text = Ui.Text(view.Content!, "LogText", string.Empty, 0, 0, 470, 720, 17, TextAlign.Left, color: Ui.Muted);
        var close = Ui.Button(form, "LogFileClose", "Close", 0, -425, 200, 56, new Rgba(110, 60, 150));
        close.Owner.AddComponent(new BackKeyButton());
        DeclaredWiring.Give<settingsControl>(form, ScriptNames.Settings, (c, f) => (c.LogFileForm, c.LogText) = (f, text));
        DeclaredWiring.Calls<settingsControl>(close, ScriptNames.Settings, c => c.ShowLogFile(false));
        return form;
    }
}
