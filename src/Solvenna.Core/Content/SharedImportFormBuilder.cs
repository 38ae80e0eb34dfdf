using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Content;

/// <summary>
/// The received-shares form: a scrolling list whose content "SharedContent" starts with the hidden
/// row template "SharedInboxObject" (the share's text, a tick box and a delete button, each of the
/// last two with its own controller for the row's share), the download's progress bar, the
/// form's message line, the delete question, and the import and home buttons.
/// </summary>
public static class SharedImportFormBuilder
{
    private static readonly Rgba s_danger = new(150, 60, 70);

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.SharedImport, "Shared With You");
        Ui.Text(form, "Subtitle", "Programs other users have shared with you. Tick the ones to keep and press Import.", 0, 365, 480, 50, 20, color: Ui.Muted);
        var content = Ui.List(form, "SharedScroll", "SharedContent", 45, 570);

        var row = Ui.Row(content, "SharedInboxObject", 75);
        Ui.Text(row, "FileName1", string.Empty, -22, 0, 296, 70, 18, TextAlign.Left);
        var check = row.Add("Checkbox1", -205, 0, 48, 48);
        check.AddComponent(new Toggle());
        check.AddComponent(new SharedControl());
        var delete = Ui.Button(row, "DeleteSharedObject1", "Delete", 190, 0, 90, 48, s_danger);
        delete.Owner.AddComponent(new SharedControl());
        row.SetActive(false);

        Ui.Progress(form, "DownloadProgress", 0, -265, 420);
        Ui.Text(form, "shareerrormsg", string.Empty, 0, -330, 480, 60, 20, color: Ui.Warning);
        // The question stands where the progress bar does; the two never show together.
        Ui.DeleteQuestion(form, -265);

        Ui.Button(form, "ImportInbox", "Import", -115, -400, 200, 56).AsMain();
        // A way back like every screen's, named after where it leads (home or settings).
        Ui.BackButton(form, "OpenHome", 115, -400).Caption = "Home";
        return form;
    }
}
