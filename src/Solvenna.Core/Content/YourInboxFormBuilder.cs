using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The inbox form: a scrolling list whose content "InboxContent" starts with the hidden row
/// template "InboxObject" (the program's name and its play, edit and delete buttons), the
/// status line, the delete question, and the ways home and to the backups; and after it the
/// backup list: a scrolling list whose content "RestoreContent" starts with the hidden row
/// template "RestoreInboxObject" (the backup's file name and a tick box), the form's message
/// line, and its restore and close buttons.
/// </summary>
public static class YourInboxFormBuilder
{
    public const string ScrollName = "InboxScroll";
    public const string ContentName = "InboxContent";
    public const string TemplateName = "InboxObject";
    public const string RestoreContentName = "RestoreContent";
    public const string RestoreTemplateName = "RestoreInboxObject";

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
        // The backup list comes after the inbox form.
        BuildRestore(scene);
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
        return form;
    }

    private static void BuildRestore(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.RestoreInbox, "Restore a Backup");
        Ui.Text(form, "Subtitle", "Tick a backup and press Restore. The inbox it replaces is kept as a backup.", 0, 360, 480, 56, 19, color: Ui.Muted);
        var content = Ui.List(form, "RestoreScroll", RestoreContentName, 30, 580);

        var row = Ui.Row(content, RestoreTemplateName, 55);
        var check = row.Add(InboxRestoreControls.CheckboxField, -205, 0, 44, 44);
        check.AddComponent(new Toggle());
        // The file name is what a restore acts on; the user reads the date and the programs.
        Ui.Text(row, InboxRestoreControls.FileNameField, string.Empty, 30, 0, 400, 50, 17, TextAlign.Left).Owner.SetActive(false);
        Ui.Text(row, InboxRestoreControls.TitleField, string.Empty, 30, 0, 400, 50, 18, TextAlign.Left);
        row.SetActive(false);

        Ui.Text(form, "problemrestoreerrormsg", string.Empty, 0, -310, 480, 60, 19, color: Ui.Warning);
        Ui.Button(form, "RestoreFile", "Restore", -115, -415, 200, 56);
        Ui.Button(form, "RestoreClose", "Close", 115, -415, 200, 56, s_quiet);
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

    /// <summary>
    /// Attaches the inbox's controllers once every form exists: the main instance on
    /// "YourInboxScript", one instance on each button of the inbox form and of its row template
    /// (copied with every row), and the backup list's instance on its form.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form)
    {
        var content = Wiring.Require(scene, FormNames.YourInbox + "/" + ScrollName + "/" + ContentName);
        var template = Wiring.Child(content, TemplateName);
        var confirm = Wiring.Child(form, "DeleteConfirm");
        var yes = Wiring.Child(confirm, "DeleteYes");
        var shared = new YourInboxControls
        {
            InboxContent = content,
            InboxObject = template,
            DeleteConfirm = confirm,
            DeleteYes = yes,
            downloaderror = Wiring.Child<Label>(form, "downloaderror"),
        };

        var main = Wiring.Require(scene, ScriptNames.YourInbox).AddComponent(Instance(shared, null, null, null));
        main.yourinboxScript = main;

        YourInboxControls Attach(SceneObject button, SceneObject? open, SceneObject? close, Action<YourInboxControls> handler) =>
            Wiring.OnClick(button, Instance(shared, main, open, close), handler);

        Attach(Wiring.Child(form, YourInboxControls.HomeButtonInstance), Wiring.Require(scene, FormNames.Home), form, c => c.BackForm());
        Attach(Wiring.Child(template, YourInboxControls.PlayButton), Wiring.Require(scene, FormNames.Play), form, c => c.PlayInboxObject());
        Attach(Wiring.Child(template, YourInboxControls.EditButton), Wiring.Require(scene, FormNames.Edit), form, c => c.EditAudio());
        Attach(Wiring.Child(template, YourInboxControls.DeleteButton), null, null, c => c.DeleteInboxObject(0));
        Attach(yes, null, null, c => c.DeleteInboxObject(1));
        Attach(Wiring.Child(confirm, "DeleteNo"), null, null, c => c.DeleteInboxObject(2));

        var restore = WireRestore(scene);
        var opener = Wiring.Child(form, "OpenRestore");
        // The way in from the inbox until the settings screen offers it.
        Wiring.Get<Button>(opener).OnClick(restore, r => r.Open(form));
        main.RestoreOpener = opener;
        main.Subtitle = Wiring.Child<Label>(form, "Subtitle");
    }

    private static YourInboxControls Instance(YourInboxControls shared, YourInboxControls? main, SceneObject? open, SceneObject? close)
    {
        var c = Wiring.Copy(shared);
        (c.yourinboxScript, c.Openform, c.Closeform) = (main, open, close);
        return c;
    }

    private static InboxRestoreControls WireRestore(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.RestoreInbox);
        var content = Wiring.Require(scene, FormNames.RestoreInbox + "/RestoreScroll/" + RestoreContentName);
        var restore = form.AddComponent(new InboxRestoreControls
        {
            RestoreInboxform = form,
            InboxContent = content,
            InboxObject = Wiring.Child(content, RestoreTemplateName),
            problemrestoreerrormsg = Wiring.Child<Label>(form, "problemrestoreerrormsg"),
        });
        Wiring.Get<Button>(Wiring.Child(form, "RestoreFile")).OnClick(restore, r => r.RestoreFile());
        Wiring.Get<Button>(Wiring.Child(form, "RestoreClose")).OnClick(restore, r => r.RestoreInbox(false));
        return restore;
    }
}
