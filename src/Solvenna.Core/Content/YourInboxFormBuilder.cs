using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The inbox form: a scrolling list whose content "InboxContent" starts with the hidden row
/// template "InboxObject" (the program's name and its play, edit and delete buttons), the
/// status line, the delete question, and the ways home and to the backups.
/// </summary>
public static class YourInboxFormBuilder
{
    public const string ScrollName = "InboxScroll";
    public const string ContentName = "InboxContent";
    public const string TemplateName = "InboxObject";

    private static readonly Rgba s_quiet = new(110, 60, 150);
    private static readonly Rgba s_danger = new(150, 60, 70);

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.YourInbox, "Your Inbox");
        Ui.Text(form, "Subtitle", YourInboxControls.SavedSubtitle, 0, 365, 480, 36, 20, color: Ui.Muted);
        var content = Ui.List(form, ScrollName, ContentName, 40, 600);

        var row = Ui.Row(content, TemplateName, 50);
        var name = row.Add(YourInboxControls.NameField, -112, 0, 240, 44);
        name.AddComponent(new TextInput { Interactable = false, FontSize = 20 });
        Ui.Text(row, YourInboxControls.OfflineNote, string.Empty, -112, -18, 240, 14, 12, TextAlign.Left, color: Ui.Warning);
        RowButton(row, YourInboxControls.PlayButton, "Play", "play", 50, Ui.Selected);
        RowButton(row, YourInboxControls.EditButton, "Edit", "edit", 126, Ui.Accent);
        RowButton(row, YourInboxControls.DeleteButton, "Delete", "delete", 202, s_danger);
        row.SetActive(false);

        Ui.Text(form, "downloaderror", string.Empty, 0, -285, 480, 44, 18, color: Ui.Warning);
        Ui.DeleteQuestion(form, -345);

        Ui.Button(form, YourInboxControls.HomeButtonInstance, "Home", -115, -415, 200, 56);
        Ui.Button(form, "OpenRestore", "Backups", 115, -415, 200, 56, s_quiet);
        return form;
    }

    // A row's button with its icon picture. The picture is clear for now: until the renderer
    // draws icons an image with an unknown picture is drawn as a plain panel.
    private static Button RowButton(SceneObject row, string name, string caption, string icon, float x, Rgba color)
    {
        var o = row.Add(name, x, 0, 72, 44);
        o.AddComponent(new Image { Sprite = "icon:" + icon, Color = Rgba.Clear });
        var button = o.AddComponent(new Button { Color = color });
        Ui.Text(o, "Text", caption, 0, 0, 68, 44, 18, bold: true);
        return button;
    }
}
