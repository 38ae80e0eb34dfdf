using System.Globalization;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The design form with its ten slots, and the recording form that steps through them. Slot n is
/// "Affirmation"+n in "LibraryDesign": its record button "Record"+n holds the text field
/// "Affirmation"+n, and its play button "Play"+n shows while the slot has a recording.
/// </summary>
public static class DesignFormBuilder
{
    private const float SlotStep = 68;

    public static void Build(SceneGraph scene)
    {
        BuildDesign(scene);
        BuildRecording(scene);
    }

    private static void BuildDesign(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Design, "Design Your Own");
        Ui.Text(form, "Subtitle", "Tap an affirmation to write and record it.", 0, 372, 480, 30, 18, color: Ui.Muted);
        var list = form.Add("LibraryDesign", 0, 15, 500, 690);
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            var row = Ui.Panel(list, "Affirmation" + number, 0, 310 - ((n - 1) * SlotStep), 500, 60, Ui.Field);
            var record = row.Add("Record" + number, -50, 0, 392, 56);
            record.AddComponent(new Button { Color = Rgba.Clear });
            var text = Ui.Input(record, "Affirmation" + number, "Affirmation " + number + ": tap to write and record", 0, 0, 384, 52);
            // Texts are written on the recording form; a tap on the slot opens it.
            text.Interactable = false;
            text.FontSize = 20;
            var play = row.Add("Play" + number, 200, 0, 88, 50);
            play.AddComponent(new Button { Color = Ui.Accent });
            Face(play, "PlayAudioButton", "play", "Play", 88, 50, shown: true);
            Face(play, "StopAudioButton", "stop", "Stop", 88, 50, shown: false);
            play.SetActive(false);
        }
        Ui.Text(form, "errormessage", string.Empty, 0, -345, 500, 44, 18, color: Ui.Warning);
        Ui.StepButtons(form, "DesignBack", "DesignHome", "Home", "DesignNext", "Next");
    }

    private static void BuildRecording(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.RecordAudio, string.Empty);
        Ui.Text(form, "RecordAffirmationTitle", "Record Affirmation 1", 0, 420, 500, 60, 34, bold: true);
        Ui.Text(form, "Subtitle", "Write your affirmation, then record it in your own voice.", 0, 370, 480, 40, 18, color: Ui.Muted);
        var box = Ui.Input(form, "RecordAffirmationTextBox", "Write your affirmation here", 0, 240, 480, 180, multiline: true);
        box.FontSize = 22;

        var state = Ui.Text(form, "RecordState", string.Empty, 0, 125, 480, 30, 22, bold: true, color: Ui.Ink);
        state.Owner.SetActive(false);
        var record = form.Add("RecordButton", 0, 60, 260, 80);
        record.AddComponent(new Button { Color = new Rgba(190, 50, 70) });
        Face(record, "RecordImage1", "record", "Record", 260, 80, shown: true);
        Face(record, "StopAudioButton", "stop", "Stop", 260, 80, shown: false);
        Face(record, "MicAudioButton", "close", "No microphone", 260, 80, shown: false);

        var time = Ui.Text(form, "RecordTime", string.Empty, 0, -5, 300, 30, 20, color: Ui.Ink);
        time.Owner.SetActive(false);
        var level = form.Add("RecordLevel", 0, -40, 300, 14);
        level.AddComponent(new ProgressBar { Interactable = false });
        level.SetActive(false);

        var play = form.Add("PlayAffirmationButton", 0, -120, 260, 72);
        play.AddComponent(new Button { Color = Ui.Accent });
        var faces = play.Add("PlayButton", 0, 0, 260, 72);
        Face(faces, "PlayAudioButton", "play", "Play", 260, 72, shown: true);
        Face(faces, "LoadingAudioButton", "download", "Loading", 260, 72, shown: false);
        Face(faces, "StopAudioButton", "stop", "Stop", 260, 72, shown: false);
        play.SetActive(false);

        Ui.Text(form, "errormessage", string.Empty, 0, -225, 480, 90, 20, color: Ui.Warning);
        Ui.StepButtons(form, "RecordBack", "RecordClose", "Close", "RecordNext", "Next");
    }

    /// <summary>
    /// One face of a button that changes what it shows (play, stop, record …): an icon picture
    /// named "Icon" and a caption "Text", shown or hidden together.
    /// </summary>
    internal static SceneObject Face(SceneObject button, string name, string icon, string caption, float w, float h, bool shown)
    {
        var face = button.Add(name, 0, 0, w, h);
        var iconSize = MathF.Min(h - 16, 32);
        var iconX = caption.Length > 0 ? (-w / 2) + 12 + (iconSize / 2) : 0;
        face.Add("Icon", iconX, 0, iconSize, iconSize).AddComponent(new Image { Sprite = "icon:" + icon, Color = Ui.Ink });
        if (caption.Length > 0)
        {
            Ui.Text(face, "Text", caption, (iconSize + 12) / 2, 0, w - iconSize - 24, h, h < 60 ? 18 : 24, bold: true);
        }
        face.SetActive(shown);
        return face;
    }
}
