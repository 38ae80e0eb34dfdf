using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The backup list: a scrolling list whose content "RestoreContent" starts with the hidden row
/// template "RestoreInboxObject" (the backup's file name and a tick box), the form's message
/// line, and its restore and close buttons.
/// </summary>
public static class RestoreInboxFormBuilder
{
    public const string ContentName = "RestoreContent";
    public const string TemplateName = "RestoreInboxObject";

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.RestoreInbox, "Restore a Backup");
        Ui.Text(form, "Subtitle", "Tick a backup and press Restore. The inbox it replaces is kept as a backup.", 0, 360, 480, 56, 19, color: Ui.Muted);
        var content = Ui.List(form, "RestoreScroll", ContentName, 30, 580);

        var row = Ui.Row(content, TemplateName, 55);
        var check = row.Add(InboxRestoreControls.CheckboxField, -205, 0, 44, 44);
        check.AddComponent(new Toggle());
        // The file name is what a restore acts on; the user reads the date and the programs.
        Ui.Text(row, InboxRestoreControls.FileNameField, string.Empty, 30, 0, 400, 50, 17, TextAlign.Left).Owner.SetActive(false);
        Ui.Text(row, InboxRestoreControls.TitleField, string.Empty, 30, 0, 400, 50, 18, TextAlign.Left);
        row.SetActive(false);

        Ui.Text(form, "problemrestoreerrormsg", string.Empty, 0, -310, 480, 60, 19, color: Ui.Warning);
        Ui.Button(form, "RestoreFile", "Restore", -115, -415, 200, 56);
        Ui.Button(form, "RestoreClose", "Close", 115, -415, 200, 56, new Rgba(110, 60, 150));
        return form;
    }
}
