/*
 * Builds the audio export screen and connects it to the one ExportControl that runs it. Build lays
 * out the widgets under fixed object names and hands Wire over as a callback; Wire finds the same
 * widgets by those names, passes them to the controller and binds the clicks. The edit form and
 * the player each open the screen with their own program and with themselves as the form it was
 * opened from. Both forms and the script holders must therefore exist by the time Wire runs.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Player;
using Solvenna.Core.Render;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// "Export as Audio File": the program's name, the format and length choices, the folder, the
/// export and cancel buttons, the progress bar, the message line, the open-folder button and the
/// back button. Opened from the edit form ("EditExport") and the player ("ExportAudioButton").
/// </summary>
public static class AudioExportFormBuilder
{
    /// <summary>
    /// Build creates the objects under these names and Wire finds them again by the same constants.
    /// AccessibilityHints also looks up Progress and Message, for the bar's spoken name and the
    /// message's live region.
    /// </summary>
    public const string ProgramName = "ExportProgramName";
    public const string Format = "ExportFormat";
    public const string Length = "ExportLength";
    public const string Folder = "ExportFolder";
    public const string Start = "ExportStart";
    public const string Cancel = "ExportCancel";
    public const string Progress = "ExportProgress";
    public const string Message = "ExportMessage";
    public const string OpenFolder = "ExportOpenFolder";
    public const string Back = "ExportBack";

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.AudioExport, "Export as Audio File");
        Ui.Text(form, ProgramName, string.Empty, 0, 320, 480, 40, 24, bold: true);
        // Each caption sits 40 above its control, and each pair 94 below the one before: captions
        // at 262, 168 and 74, controls at 222, 128 and 34.
        Ui.Text(form, "FormatLabel", "Format", 0, 262, 440, 28, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Dropdown(form, Format, 0, 222, 440, 56, "Opus", "MP3", "AAC (M4A)", "WAV");
        Ui.Text(form, "LengthLabel", "Length", 0, 168, 440, 28, 18, TextAlign.Left, color: Ui.Muted);
        // A drop-down's value is the option's position, so 0 is the program's own length and 2 is
        // "30 minutes"; inserting or reordering options shifts these values.
        Ui.Dropdown(form, Length, 0, 128, 440, 56, "As the program plays", "15 minutes", "30 minutes", "45 minutes", "60 minutes", "90 minutes");
        Ui.Text(form, "FolderLabel", "Folder", 0, 74, 440, 28, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Input(form, Folder, "Folder for the file", 0, 34, 440, 56);
        Ui.Button(form, Start, "Export", 0, -50, 300, 60, Ui.Selected);
        // Takes exactly the place and size of the Export button, so only one of the two can be
        // shown at a time; the form starts with Export.
        Ui.Button(form, Cancel, "Cancel", 0, -50, 300, 60, new Rgba(150, 60, 80)).Owner.SetActive(false);
        Ui.Progress(form, Progress, 0, -115, 420).Owner.SetActive(false);
        Ui.Text(form, Message, string.Empty, 0, -190, 480, 100, 18, color: Ui.Warning);
        Ui.Button(form, OpenFolder, "Open Folder", 0, -290, 300, 56).Owner.SetActive(false);
        Ui.BackButton(form, Back, 0, -415);
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
        return form;
    }

    /// <summary>
    /// Attaches the audio export's controller to "ExportScript" with its form's parts, binds its
    /// buttons, and gives the edit form's "EditExport" (the program being edited) and the player's
    /// "ExportAudioButton" (the program it holds) the way in.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form)
    {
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
        var back = Wiring.Child(form, AudioExportFormBuilder.Back);
        Wiring.Get<Button>(back).OnClick(export, e => e.Close());
        back.AddComponent(new BackKeyButton());

        var stat = Wiring.Get<StatScript>(Wiring.Require(scene, ScriptNames.Root));
        var edit = Wiring.Require(scene, FormNames.Edit);
        // The design is read at the click, not during wiring: choosing a technique or track
        // replaces the whole Design object, so a reference taken here would go stale.
        Wiring.Child<Button>(edit, "EditExport").OnClick(export, e => e.Open(stat.Design, edit));
        var player = Wiring.Require(scene, FormNames.Play);
        var play = Wiring.Get<PlayControl>(Wiring.Require(scene, ScriptNames.Play));
        Wiring.Child<Button>(player, "ExportAudioButton").OnClick(export, e => e.Open(play.Program, player));
    }
}
