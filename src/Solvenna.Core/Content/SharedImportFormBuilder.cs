using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Content;

/// <summary>
/// The received-shares form: a scrolling list whose content "SharedContent" starts with the hidden
/// row template "SharedInboxObject" (the share's text, a tick box and a delete button, each of the
/// last two with its own controller for the row's share), and the form's message line.
/// </summary>
public static class SharedImportFormBuilder
{
    public const string Name = "SharedImportForm";

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, Name, "Shared With You");
        Ui.Text(form, "Subtitle", "Programs other users have shared with you.", 0, 370, 480, 40, 20, color: Ui.Muted);
        var view = Ui.Scroll(form, "SharedScroll", 0, 20, 500, 620);
        var content = view.Content!;
        content.Name = "SharedContent";

        var row = content.Add("SharedInboxObject", 0, 0, 480, 75);
        row.AddComponent(new Image { Color = Ui.Sheet, Roundness = 0.2f });
        Ui.Text(row, "FileName1", string.Empty, 15, 0, 330, 70, 18, TextAlign.Left);
        var check = row.Add("Checkbox1", -205, 0, 48, 48);
        check.AddComponent(new Toggle());
        check.AddComponent(new SharedControl());
        var delete = Ui.Button(row, "DeleteSharedObject1", "Delete", 190, 0, 90, 48, new Rgba(150, 60, 70));
        delete.Owner.AddComponent(new SharedControl());
        row.SetActive(false);

        Ui.Text(form, "shareerrormsg", string.Empty, 0, -330, 480, 70, 20, color: Ui.Warning);
        Ui.Button(form, "OpenHome", "Home", 0, -400, 200, 56);
        return form;
    }
}
