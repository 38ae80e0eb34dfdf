using Solvenna.Core.Design;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The options form: the program's name, a preview row and a volume slider for each of its three
/// layers, the sound toggles, the guest's sign-in button, and the leave and save buttons.
/// </summary>
public static class OptionsFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Options, "Program Options");
        Ui.Text(form, "NameLabel", "Name your program", 0, 372, 440, 30, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Input(form, "SaveAsName", "Program name", 0, 330);
        Ui.Text(form, "ErrorMsg", string.Empty, 0, 287, 480, 30, 18, color: Ui.Warning);

        Row(form, OptionControls.InductionRow, "Relaxation technique", 235);
        Ui.Slider(form, "InductionVolume", 0, 187, 440, 36, 0.6f);
        Row(form, OptionControls.AffirmationRow, "Your affirmations", 127);
        Ui.Slider(form, "AffirmationVolume", 0, 79, 440, 36, 0.5f);
        Row(form, OptionControls.MusicRow, "Music", 19);
        Ui.Slider(form, "MusicVolume", 0, -29, 440, 36, 0.3f);
        Ui.Progress(form, "DownloadProgress", 0, -72);

        var sounds = form.Add("Sounds", 0, -140, 460, 48);
        Ui.Text(sounds, "Label", "Sound", -180, 0, 100, 40, 20, TextAlign.Left, color: Ui.Muted);
        Ui.Toggle(sounds, "SoundChime", "Chime", 0, 0, 150);
        Ui.Toggle(sounds, "SoundBell", "Bell", 160, 0, 150);
        foreach (var name in new[] { "AudioSound", SoundClips.ChimeSound, SoundClips.BellSound })
        {
            form.Add(name).AddComponent(new AudioSource());
        }

        Ui.Text(form, "OptionsError", string.Empty, 0, -215, 480, 80, 18, color: Ui.Warning);
        var login = Ui.Button(form, "LoginButton", "Sign In to Save", 0, -300, 300, 56, new Rgba(110, 60, 150));
        login.Owner.SetActive(false);
        Ui.StepButtons(form, "OptionsBack", "OptionsHome", "Home", "OptionsSave", "Save").AsMain();
        return form;
    }

    // A preview row: its caption and a play/stop button pair, "PlayAudioButton" and "StopAudioButton".
    private static void Row(SceneObject form, string name, string caption, float y)
    {
        var row = Ui.Panel(form, name, 0, y, 460, 52, Ui.Field);
        Ui.Text(row, "Label", caption, -70, 0, 300, 44, 22, TextAlign.Left);
        var play = Ui.Button(row, "PlayAudioButton", "Play", 170, 0, 110, 44);
        play.Owner.Add("Icon", -38, 0, 22, 22).AddComponent(new Image { Sprite = "icon:play", Color = Ui.Ink });
        var stop = Ui.Button(row, "StopAudioButton", "Stop", 170, 0, 110, 44);
        stop.Owner.Add("Icon", -38, 0, 22, 22).AddComponent(new Image { Sprite = "icon:stop", Color = Ui.Ink });
        stop.Owner.SetActive(false);
    }
}
