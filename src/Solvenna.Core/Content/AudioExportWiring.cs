/*
 * Connects the audio export form to a single ExportControl, shared by the form's own buttons and
 * by the two buttons that open it, so exports from either place run through the same controller.
 * The forms and script objects must exist first, and StatScript and PlayControl must already be
 * attached, because they are looked up here and not created. Each opening button passes the form
 * it sits on along with its program.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Player;
using Solvenna.Core.Render;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the audio export's controller to "ExportScript" with its form's parts, binds its
/// buttons, and gives the edit form's "EditExport" (the program being edited) and the player's
/// "ExportAudioButton" (the program it holds) the way in.
/// </summary>
public static class AudioExportWiring
{
    public static ExportControl Wire(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.AudioExport);
        var export = Wiring.Require(scene, ScriptNames.Export).AddComponent(new ExportControl
        {
            Form = form,
            ProgramName = Wiring.Child<Label>(form, AudioExportFormBuilder.ProgramName),
            Format = Wiring.Child<Dropdown>(form, AudioExportFormBuilder.Format),
            Length = Wiring.Child<Dropdown>(form, AudioExportFormBuilder.Length),
            Folder = Wiring.Child<TextInput>(form, AudioExportFormBuilder.Folder),
            StartButton = Wiring.Child(form, AudioExportFormBuilder.Start),
            CancelButton = Wiring.Child(form, AudioExportFormBuilder.Cancel),
            OpenFolderButton = Wiring.Child(form, AudioExportFormBuilder.OpenFolder),
            Bar = Wiring.Child<ProgressBar>(form, AudioExportFormBuilder.Progress),
            Message = Wiring.Child<Label>(form, AudioExportFormBuilder.Message),
        });
        Wiring.Child<Button>(form, AudioExportFormBuilder.Start).OnClick(export, e => e.StartExport());
        Wiring.Child<Button>(form, AudioExportFormBuilder.Cancel).OnClick(export, e => e.CancelExport());
        Wiring.Child<Button>(form, AudioExportFormBuilder.OpenFolder).OnClick(export, e => e.OpenFolder());
        // The object is kept, not just its Button, because BackKeyButton is attached to the same
        // object below.
        var back = Wiring.Child(form, AudioExportFormBuilder.Back);
        Wiring.Get<Button>(back).OnClick(export, e => e.Close());
        back.AddComponent(new BackKeyButton());

        var stat = Wiring.Get<StatScript>(Wiring.Require(scene, ScriptNames.Root));
        var edit = Wiring.Require(scene, FormNames.Edit);
        // stat.Design is read inside the lambda, at the click, so the export gets the program
        // being edited at that moment and not the one present during wiring. play.Program below
        // works the same way.
        Wiring.Child<Button>(edit, "EditExport").OnClick(export, e => e.Open(stat.Design, edit));
        var player = Wiring.Require(scene, FormNames.Play);
        var play = Wiring.Get<PlayControl>(Wiring.Require(scene, ScriptNames.Play));
        Wiring.Child<Button>(player, "ExportAudioButton").OnClick(export, e => e.Open(play.Program, player));
        return export;
    }
}
