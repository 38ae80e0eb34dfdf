/*
 * Connects the inbox form, its row template, the delete question and the backup list to their
 * controllers. Wire looks up the objects and gathers the references in one YourInboxControls that
 * is itself never attached; Instance copies them into each attached controller and adds the form
 * to open and the form to close. The button instances also point at the main controller, so a
 * click in any row can reach it. The play and edit controllers must already be attached when Wire
 * runs, because it requires both.
 */
using Solvenna.Core.Inbox;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the inbox's controllers once every form exists: the main instance on
/// "YourInboxScript", one instance on each button of the inbox form and of its row template
/// (copied with every row), and the backup list's instance on its form.
/// </summary>
public static class InboxWiring
{
    public static YourInboxControls Wire(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.YourInbox);
        var content = Wiring.Require(scene, FormNames.YourInbox + "/" + YourInboxFormBuilder.ScrollName + "/" + YourInboxFormBuilder.ContentName);
        var template = Wiring.Child(content, YourInboxFormBuilder.TemplateName);
        var confirm = Wiring.Child(form, "DeleteConfirm");
        var yes = Wiring.Child(confirm, "DeleteYes");
        var shared = new YourInboxControls
        {
            playScript = Wiring.Require<PlayControl>(scene, ScriptNames.Play),
            editScript = Wiring.Require<editControls>(scene, ScriptNames.Edit),
            InboxContent = content,
            InboxObject = template,
            DeleteConfirm = confirm,
            DeleteYes = yes,
            downloaderror = Wiring.Child<Label>(form, "downloaderror"),
        };

        // Main cannot be passed to itself while it is being created, so it starts with null and
        // gets its own reference right after. The buttons wired below need main to exist first.
        var main = Wiring.Require(scene, ScriptNames.YourInbox).AddComponent(Instance(shared, null, null, null));
        main.yourinboxScript = main;

        YourInboxControls Attach(SceneObject button, SceneObject? open, SceneObject? close, Action<YourInboxControls> handler) =>
            Wiring.OnClick(button, Instance(shared, main, open, close), handler);

        Attach(Wiring.Child(form, YourInboxControls.HomeButtonInstance), Wiring.Require(scene, FormNames.Home), form, c => c.BackForm());
        Attach(Wiring.Child(template, YourInboxControls.PlayButton), Wiring.Require(scene, FormNames.Play), form, c => c.PlayInboxObject());
        Attach(Wiring.Child(template, YourInboxControls.EditButton), Wiring.Require(scene, FormNames.Edit), form, c => c.EditAudio());
        // One handler serves three buttons and tells them apart by number: 0 from a row's delete
        // button, 1 from "DeleteYes" and 2 from "DeleteNo".
        Attach(Wiring.Child(template, YourInboxControls.DeleteButton), null, null, c => c.DeleteInboxObject(0));
        Attach(yes, null, null, c => c.DeleteInboxObject(1));
        Attach(Wiring.Child(confirm, "DeleteNo"), null, null, c => c.DeleteInboxObject(2));

        // The opener's click runs on this controller, not on main; main only keeps the opener
        // button itself.
        var restore = WireRestore(scene);
        var opener = Wiring.Child(form, "OpenRestore");
        // The way in from the inbox until the settings screen offers it.
        Wiring.Get<Button>(opener).OnClick(restore, r => r.Open(form));
        main.RestoreOpener = opener;
        main.Subtitle = Wiring.Child<Label>(form, "Subtitle");
        return main;
    }

    /// <summary>
    /// Copies field by field, so a reference added to the shared object must be added here too, or
    /// it stays unset on every attached instance.
    /// </summary>
    private static YourInboxControls Instance(YourInboxControls shared, YourInboxControls? main, SceneObject? open, SceneObject? close) => new()
    {
        yourinboxScript = main,
        playScript = shared.playScript,
        editScript = shared.editScript,
        InboxContent = shared.InboxContent,
        InboxObject = shared.InboxObject,
        DeleteConfirm = shared.DeleteConfirm,
        DeleteYes = shared.DeleteYes,
        downloaderror = shared.downloaderror,
        Openform = open,
        Closeform = close,
    };

    private static InboxRestoreControls WireRestore(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.RestoreInbox);
        var content = Wiring.Require(scene, FormNames.RestoreInbox + "/RestoreScroll/" + YourInboxFormBuilder.RestoreContentName);
        var restore = form.AddComponent(new InboxRestoreControls
        {
            RestoreInboxform = form,
            InboxContent = content,
            InboxObject = Wiring.Child(content, YourInboxFormBuilder.RestoreTemplateName),
            problemrestoreerrormsg = Wiring.Child<Label>(form, "problemrestoreerrormsg"),
        });
        Wiring.Get<Button>(Wiring.Child(form, "RestoreFile")).OnClick(restore, r => r.RestoreFile());
        Wiring.Get<Button>(Wiring.Child(form, "RestoreClose")).OnClick(restore, r => r.RestoreInbox(false));
        return restore;
    }
}
