using Solvenna.Core.AppState;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Content;

/// <summary>
/// Wires sharing once every form exists: the share forms to the player's controller and its
/// share button, the received-shares form to its controller on "SharedScript" (and the row
/// template's and the delete question's instances, and the settings screen's button that opens
/// it). The export and import questions declare their own wiring (<see cref="TransferFormsBuilder"/>).
/// </summary>
public static class SharingWiring
{
    public static void Wire(SceneGraph scene)
    {
        WireShare(scene);
        WireReceived(scene);
    }

    private static void WireShare(SceneGraph scene)
    {
        var play = Wiring.Require<PlayControl>(scene, ScriptNames.Play);
        var form = Wiring.Require(scene, FormNames.ShareOK);
        var done = Wiring.Require(scene, FormNames.ShareSuccess);
        play.ShareOKForm = form;
        play.ShareSuccessForm = done;
        play.ShareTitle = Wiring.Child<Label>(form, "ShareTitle");
        play.ShareEmail = Wiring.Child<TextInput>(form, "ShareEmail");
        play.ShareText = Wiring.Child<TextInput>(form, "ShareText");
        play.shareerror = Wiring.Child<Label>(form, "shareerror");
        play.ShareProgress = Wiring.Child(form, "DownloadProgress");

        Wiring.Require<Button>(scene, FormNames.Play + "/SharedButton").OnClick(play, p => p.ShareOK(true));
        Wiring.Child<Button>(form, "StartShare").OnClick(play, p => p.StartShare());
        foreach (var close in new[] { Wiring.Child(form, "ShareOK"), Wiring.Child(done, "ShareOK") })
        {
            Wiring.Get<Button>(close).OnClick(play, p => p.ShareOK(false));
            // The player's form is hidden meanwhile, so the back key closes these instead.
            close.AddComponent(new BackKeyButton());
        }
    }

    private static void WireReceived(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.SharedImport);
        var content = Wiring.Require(scene, FormNames.SharedImport + "/SharedScroll/SharedContent");
        var template = Wiring.Child(content, "SharedInboxObject");
        var confirm = Wiring.Child(form, "DeleteConfirm");
        var yes = Wiring.Child(confirm, "DeleteYes");
        var home = Wiring.Require(scene, FormNames.Home);
        var settings = Wiring.Require(scene, FormNames.Settings);

        void Give(SharedControl c, SharedControl? main, SceneObject? row)
        {
            c.Main = main;
            c.DownloadProgress = Wiring.Child(form, "DownloadProgress");
            c.Openform = home;
            c.Closeform = form;
            c.HomeForm = home;
            c.SettingsForm = settings;
            c.DeleteConfirm = confirm;
            c.DeleteYes = yes;
            c.SharedInboxObject = row;
            c.SharedContent = content;
            c.shareerrormsg = Wiring.Child<Label>(form, "shareerrormsg");
        }

        var main = Wiring.Require(scene, ScriptNames.Shared).AddComponent(new SharedControl());
        Give(main, null, null);
        var check = Wiring.Get<SharedControl>(Wiring.Child(template, "Checkbox1"));
        Give(check, main, template);
        var delete = Wiring.Child(template, "DeleteSharedObject1");
        Give(Wiring.Get<SharedControl>(delete), main, template);
        // The row's own instance: every copy of the row asks about its own share.
        Wiring.Get<Button>(delete).OnClick(Wiring.Get<SharedControl>(delete), c => c.DeleteSharedObject(0));

        var yesControl = yes.AddComponent(new SharedControl());
        Give(yesControl, main, null);
        Wiring.Get<Button>(yes).OnClick(yesControl, c => c.DeleteSharedObject(1));
        var no = Wiring.Child(confirm, "DeleteNo");
        var noControl = no.AddComponent(new SharedControl());
        Give(noControl, main, null);
        Wiring.Get<Button>(no).OnClick(noControl, c => c.DeleteSharedObject(2));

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
