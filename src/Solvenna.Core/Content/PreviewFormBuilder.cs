using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The preview screen of a technique or track: "PreviewTitle", "PreviewDescription", the play
/// button "PlayAudioPreview" with its three faces ("PlayAudioButton", "LoadingAudioButton",
/// "StopAudioButton", one shown at a time), the fetch's "DownloadProgress" and the message line
/// "downloaderror", the select button "SelectInduction" and the back button "PreviewBack".
/// </summary>
public static class PreviewFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Preview, "Preview");
        Ui.Text(form, "PreviewTitle", string.Empty, 0, 335, 480, 80, 30, bold: true);
        Ui.Text(form, "PreviewDescription", string.Empty, 0, 210, 470, 170, 22, color: Ui.Muted);

        var play = form.Add("PlayAudioPreview", 0, -60, 280, 70);
        play.AddComponent(new Button { Color = new Rgba(110, 60, 150) });
        Face(play, "PlayAudioButton", "icon:play", "Play Preview", true);
        Face(play, "LoadingAudioButton", "icon:download", "Loading...", false);
        Face(play, "StopAudioButton", "icon:stop", "Stop", false);

        Ui.Progress(form, "DownloadProgress", 0, -135);
        Ui.Text(form, "downloaderror", string.Empty, 0, -200, 480, 60, 20, color: Ui.Warning);
        CatalogueListBuilder.IconButton(form, "SelectInduction", "Choose", "icon:check", 0, -290, 300, 64, Ui.Selected);
        Ui.BackButton(form, "PreviewBack", 0, -400);
        return form;
    }

    private static void Face(SceneObject button, string name, string icon, string caption, bool shown)
    {
        var face = button.Add(name, 0, 0, button.Size.X, button.Size.Y);
        CatalogueListBuilder.Icon(face, "Icon", icon, -100, 0);
        Ui.Text(face, "Text", caption, 20, 0, 200, 60, 24, bold: true);
        face.SetActive(shown);
    }
}
