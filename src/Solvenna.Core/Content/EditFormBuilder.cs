using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The item editor's form "EditForm": the program's name, a way to each design screen (technique,
/// music, library, the affirmations, name and volumes), the audio refresh with its status line and
/// progress bar, and back and save. Back asks the save question "EditSaveForm", a form of its own:
/// save, leave without saving, or keep editing.
/// </summary>
public static class EditFormBuilder
{
    private static readonly Rgba s_quiet = new(110, 60, 150);
    private static readonly Rgba s_danger = new(150, 60, 70);

    public static void Build(SceneGraph scene)
    {
        BuildEdit(scene);
        BuildSaveQuestion(scene);
    }

    private static void BuildEdit(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Edit, "Edit Program");
        Ui.Text(form, "EditText", string.Empty, 0, 364, 480, 48, 26, bold: true);
        Ui.Text(form, "Subtitle", "Change any part of your program, then save it.", 0, 322, 480, 30, 18, color: Ui.Muted);

        Choice(form, "EditInductions", "Relaxation Technique", "InductionTitle", 250);
        Choice(form, "EditMusic", "Music", "MusicTitle", 172);
        CatalogueListBuilder.IconButton(form, "EditLibrary", "Affirmation Library", "icon:plus", 0, 100, 440, 58);
        CatalogueListBuilder.IconButton(form, "EditAffirmations", "Your Affirmations", "icon:record", 0, 32, 440, 58);
        CatalogueListBuilder.IconButton(form, "EditOptions", "Name and Volumes", "icon:volume", 0, -36, 440, 58);
        CatalogueListBuilder.IconButton(form, editControls.RefreshInstance, "Refresh Audio Files", "icon:download", 0, -110, 440, 52, s_quiet);

        Ui.Text(form, "EditInfo", string.Empty, 0, -178, 480, 60, 18, color: Ui.Warning);
        Ui.Progress(form, "DownloadProgress", 0, -232, 420);
        CatalogueListBuilder.IconButton(form, "EditExport", "Export as Audio File", "icon:share", 0, -300, 440, 52, s_quiet);

        Ui.BackButton(form, editControls.CloseInstance, -120, -415);
        CatalogueListBuilder.IconButton(form, editControls.SaveInstance, "Save", "icon:check", 120, -415, 200, 56, Ui.Selected).AsMain();
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
    }

    private static void BuildSaveQuestion(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.EditSave, "Save Changes?");
        Ui.Text(form, "Question", "Do you want to save the changes you made to this program?", 0, 260, 460, 80, 22);
        Ui.Text(form, "EditInfo", string.Empty, 0, 170, 480, 60, 18, color: Ui.Warning);
        CatalogueListBuilder.IconButton(form, editControls.SaveQuestionInstance, "Save", "icon:check", 0, 70, 320, 60, Ui.Selected).AsMain();
        CatalogueListBuilder.IconButton(form, editControls.DiscardInstance, "Don't Save", "icon:delete", 0, -10, 320, 60, s_danger);
        CatalogueListBuilder.IconButton(form, editControls.KeepEditingInstance, "Keep Editing", "icon:edit", 0, -90, 320, 60, s_quiet);
    }

    // A way to a design screen that also shows what the program has chosen there.
    private static void Choice(SceneObject form, string name, string caption, string choiceName, float y)
    {
        var o = form.Add(name, 0, y, 440, 68);
        o.AddComponent(new Button { Color = Ui.Accent });
        CatalogueListBuilder.Icon(o, "Icon", "icon:edit", -190, 0);
        Ui.Text(o, "Text", caption, 16, 13, 360, 30, 22, bold: true);
        Ui.Text(o, choiceName, string.Empty, 16, -15, 360, 26, 17, color: Ui.Muted);
    }

    /// <summary>
    /// Attaches the item editor once every form exists: the instance on "EditScript" (the one the
    /// inbox hands a program to, and the one whose refresh outlives the form), and one instance on
    /// each button of the edit form and of its save question, with the form it opens and the form it
    /// leaves. While a program is edited, the back key on the design screens whose own back button is
    /// hidden then presses the button that leads back to the editor.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form)
    {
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
    }

    private static editControls Instance(editControls shared, editControls? main, SceneObject? open, SceneObject? close, Label? info)
    {
        var c = Wiring.Copy(shared);
        (c.editScript, c.Openform, c.Closeform, c.EditInfo) = (main, open, close, info);
        return c;
    }
}
