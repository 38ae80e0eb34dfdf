using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// "Export as Audio File": the program's name, the format and length choices, the folder, the
/// export and cancel buttons, the progress bar, the message line, the open-folder button and the
/// back button. Opened from the edit form ("EditExport") and the player ("ExportAudioButton").
/// </summary>
public static class AudioExportFormBuilder
{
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
        Ui.Text(form, "FormatLabel", "Format", 0, 262, 440, 28, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Dropdown(form, Format, 0, 222, 440, 56, "Opus", "MP3", "AAC (M4A)", "WAV");
        Ui.Text(form, "LengthLabel", "Length", 0, 168, 440, 28, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Dropdown(form, Length, 0, 128, 440, 56, "As the program plays", "15 minutes", "30 minutes", "45 minutes", "60 minutes", "90 minutes");
        Ui.Text(form, "FolderLabel", "Folder", 0, 74, 440, 28, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Input(form, Folder, "Folder for the file", 0, 34, 440, 56);
        Ui.Button(form, Start, "Export", 0, -50, 300, 60, Ui.Selected);
        Ui.Button(form, Cancel, "Cancel", 0, -50, 300, 60, new Rgba(150, 60, 80)).Owner.SetActive(false);
        Ui.Progress(form, Progress, 0, -115, 420).Owner.SetActive(false);
        Ui.Text(form, Message, string.Empty, 0, -190, 480, 100, 18, color: Ui.Warning);
        Ui.Button(form, OpenFolder, "Open Folder", 0, -290, 300, 56).Owner.SetActive(false);
        Ui.BackButton(form, Back, 0, -415);
        return form;
    }
}
