using Solvenna.Core.AppState;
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
        Ui.Button(row, "DeleteSharedObject1", "Delete", 190, 0, 90, 48, s_danger);
        row.SetActive(false);

        Ui.Progress(form, "DownloadProgress", 0, -265, 420);
        Ui.Text(form, "shareerrormsg", string.Empty, 0, -330, 480, 60, 20, color: Ui.Warning);
        // The question stands where the progress bar does; the two never show together.
        Ui.DeleteQuestion(form, -265);

        Ui.Button(form, "ImportInbox", "Import", -115, -400, 200, 56).AsMain();
        // A way back like every screen's, named after where it leads (home or settings).
        Ui.BackButton(form, "OpenHome", 115, -400).Caption = "Home";
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
        return form;
    }

    /// <summary>
    /// The form's controller on "SharedScript", the row template's and the delete question's
    /// instances, and the settings screen's button that opens the form.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form)
    {
        var content = Wiring.Require(scene, FormNames.SharedImport + "/SharedScroll/SharedContent");
        var template = Wiring.Child(content, "SharedInboxObject");
        var confirm = Wiring.Child(form, "DeleteConfirm");
        var yes = Wiring.Child(confirm, "DeleteYes");
        var home = Wiring.Require(scene, FormNames.Home);
        var settings = Wiring.Require(scene, FormNames.Settings);

        var shared = new SharedControl
        {
            DownloadProgress = Wiring.Child(form, "DownloadProgress"),
            Openform = home,
            Closeform = form,
            HomeForm = home,
            SettingsForm = settings,
            DeleteConfirm = confirm,
            DeleteYes = yes,
            SharedContent = content,
            shareerrormsg = Wiring.Child<Label>(form, "shareerrormsg"),
        };
        var main = Wiring.Require(scene, ScriptNames.Shared).AddComponent(Wiring.Copy(shared));

        // An instance of the row's (the tick box's and the delete button's, for the row's share)
        // or of the delete question's buttons.
        SharedControl Instance(SceneObject? row)
        {
            var c = Wiring.Copy(shared);
            (c.Main, c.SharedInboxObject) = (main, row);
            return c;
        }

        Wiring.Child(template, "Checkbox1").AddComponent(Instance(template));
        // The row's own instance: every copy of the row asks about its own share.
        Wiring.OnClick(Wiring.Child(template, "DeleteSharedObject1"), Instance(template), c => c.DeleteSharedObject(0));
        Wiring.OnClick(yes, Instance(null), c => c.DeleteSharedObject(1));
        Wiring.OnClick(Wiring.Child(confirm, "DeleteNo"), Instance(null), c => c.DeleteSharedObject(2));

        Wiring.Child<Button>(form, "ImportInbox").OnClick(main, c => c.ImportInbox(false));
        // Home, or back to settings when the form was opened from there; the form has no
        // back-key instance of its own, so the back key presses it.
        var back = Wiring.Child(form, "OpenHome");
        main.BackButton = Wiring.Get<Button>(back);
        main.BackButton.OnClick(main, c => c.BackForm());
        back.AddComponent(new BackKeyButton());
        Wiring.Child<Button>(settings, "OpenShared").OnClick(main, c => c.OpenShareForm(true));
    }
}
