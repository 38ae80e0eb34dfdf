using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The report log: its text in a scrolling view, and close.</summary>
public static class LogFileFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.LogFile, "Report Log");
        var view = Ui.Scroll(form, "LogScroll", 0, 20, 500, 720);
        Ui.Text(view.Content!, "LogText", string.Empty, 0, 0, 470, 720, 17, TextAlign.Left, color: Ui.Muted);
        Ui.Button(form, "LogFileClose", "Close", 0, -425, 200, 56, new Rgba(110, 60, 150));
        return form;
    }
}
