using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the item editor once every form exists: the instance on "EditScript" (the one the
/// inbox hands a program to, and the one whose refresh outlives the form), and one instance on
/// each button of the edit form and of its save question, with the form it opens and the form it
/// leaves. While a program is edited, the back key on the design screens whose own back button is
/// hidden then presses the button that leads back to the editor.
/// </summary>
public static class EditorWiring
{
    public static editControls Wire(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.Edit);
        var question = Wiring.Require(scene, FormNames.EditSave);
        var inbox = Wiring.Require(scene, FormNames.YourInbox);
        var stat = Wiring.Get<StatScript>(Wiring.Require(scene, ScriptNames.Root));
        var shared = new editControls
        {
            YourInboxform = inbox,
            DownloadProgress = Wiring.Child(form, "DownloadProgress"),
            EditText = Wiring.Child<Label>(form, "EditText"),
            EditInfo = Wiring.Child<Label>(form, "EditInfo"),
            InductionTitle = Wiring.Require<Label>(scene, FormNames.Edit + "/EditInductions/InductionTitle"),
            MusicTitle = Wiring.Require<Label>(scene, FormNames.Edit + "/EditMusic/MusicTitle"),
        };
        var main = Wiring.Require(scene, ScriptNames.Edit).AddComponent(Instance(shared, null, null, null, shared.EditInfo));

        void Attach(SceneObject parent, string name, SceneObject? open, Label info, Action<editControls> handler)
        {
            Wiring.OnClick(Wiring.Child(parent, name), Instance(shared, main, open, parent, info), handler);
        }

        var info = shared.EditInfo;
        Attach(form, "EditInductions", Wiring.Require(scene, FormNames.Inductions), info, c => c.SelectForm());
        Attach(form, "EditMusic", Wiring.Require(scene, FormNames.Music), info, c => c.SelectForm());
        Attach(form, "EditLibrary", Wiring.Require(scene, FormNames.OurLibrary), info, c => c.SelectForm());
        Attach(form, "EditAffirmations", Wiring.Require(scene, FormNames.Design), info, c => c.SelectForm());
        Attach(form, "EditOptions", Wiring.Require(scene, FormNames.Options), info, c => c.SelectForm());
        Attach(form, editControls.RefreshInstance, null, info, c => c.UpdateInboxAudios());
        Attach(form, editControls.CloseInstance, question, info, c => c.BackForm());
        Attach(form, editControls.SaveInstance, inbox, info, c => c.SaveChanges());

        var questionInfo = Wiring.Child<Label>(question, "EditInfo");
        Attach(question, editControls.SaveQuestionInstance, inbox, questionInfo, c => c.SaveChanges());
        Attach(question, editControls.DiscardInstance, inbox, questionInfo, c => c.BackForm());
        Attach(question, editControls.KeepEditingInstance, form, questionInfo, c => c.SelectForm());
        Wiring.Child(question, editControls.KeepEditingInstance).AddComponent(new BackKeyButton());

        // These screens hide their own back button while a saved program is edited; the button
        // that leads to the editor then takes the back key.
        foreach (var path in new[] { FormNames.Music + "/MusicHome", FormNames.Design + "/DesignHome", FormNames.Options + "/OptionsHome" })
        {
            Wiring.Require(scene, path).AddComponent(new BackKeyButton { When = () => stat.EditNow });
        }
        return main;
    }

    private static editControls Instance(editControls shared, editControls? main, SceneObject? open, SceneObject? close, Label? info) => new()
    {
        editScript = main,
        Openform = open,
        Closeform = close,
        YourInboxform = shared.YourInboxform,
        DownloadProgress = shared.DownloadProgress,
        EditText = shared.EditText,
        EditInfo = info,
        InductionTitle = shared.InductionTitle,
        MusicTitle = shared.MusicTitle,
    };
}
