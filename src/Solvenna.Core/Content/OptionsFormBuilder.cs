/*
 * Lays out the options form and connects it to its OptionControls instances. Build creates the
 * objects by name, and Wire later finds them by the same names, so a renamed object must change in
 * both places. Shared collects the references that all instances need, and Instance copies them
 * for the main controller and for each button, preview row, slider and sound toggle. A layer's
 * preview row and its volume slider meet only through the audio source both are given.
 */
using Solvenna.Core.Design;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The options form: the program's name, a preview row and a volume slider for each of its three
/// layers, the sound toggles, the guest's sign-in button, and the leave and save buttons.
/// </summary>
public static class OptionsFormBuilder
{
    /// <summary>
    /// Wire is handed to DeclaredWiring instead of being called here, because it requires the
    /// inbox, preview and edit forms, which come after this one in the build order of
    /// FormNames.All.
    /// </summary>
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Options, "Program Options");
        Ui.Text(form, "NameLabel", "Name your program", 0, 372, 440, 30, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Input(form, "SaveAsName", "Program name", 0, 330);
        Ui.Text(form, "ErrorMsg", string.Empty, 0, 287, 480, 30, 18, color: Ui.Warning);

        // The three layers repeat every 108 units, each slider 48 below its row: rows at 235, 127
        // and 19 give sliders at 187, 79 and -29. Moving a row means moving its slider by the same
        // amount.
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
        // These sources are children of the form, not of "Sounds"; Shared looks up the first and
        // Wire the other two there.
        foreach (var name in new[] { "AudioSound", SoundClips.ChimeSound, SoundClips.BellSound })
        {
            form.Add(name).AddComponent(new AudioSource());
        }

        Ui.Text(form, "OptionsError", string.Empty, 0, -215, 480, 80, 18, color: Ui.Warning);
        // Starts hidden; the controllers get the button through Shared and can show it.
        var login = Ui.Button(form, "LoginButton", "Sign In to Save", 0, -300, 300, 56, new Rgba(110, 60, 150));
        login.Owner.SetActive(false);
        Ui.StepButtons(form, "OptionsBack", "OptionsHome", "Home", "OptionsSave", "Save").AsMain();
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
        return form;
    }

    // A preview row: its caption and a play/stop button pair, "PlayAudioButton" and "StopAudioButton".
    private static void Row(SceneObject form, string name, string caption, float y)
    {
        var row = Ui.Panel(form, name, 0, y, 460, 52, Ui.Field);
        Ui.Text(row, "Label", caption, -70, 0, 300, 44, 22, TextAlign.Left);
        var play = Ui.Button(row, "PlayAudioButton", "Play", 170, 0, 110, 44);
        play.Owner.Add("Icon", -38, 0, 22, 22).AddComponent(new Image { Sprite = "icon:play", Color = Ui.Ink });
        // Stop takes the same place and size as Play, so only one of them may be active at a time;
        // the row starts with Play showing.
        var stop = Ui.Button(row, "StopAudioButton", "Stop", 170, 0, 110, 44);
        stop.Owner.Add("Icon", -38, 0, 22, 22).AddComponent(new Image { Sprite = "icon:stop", Color = Ui.Ink });
        stop.Owner.SetActive(false);
    }

    /// <summary>
    /// Attaches the options screen's controller to "OptionsScript" and gives its buttons, preview
    /// rows, sliders and sound toggles their own instances.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form)
    {
        var shared = Shared(scene, form);
        // The main controller opens no form of its own, hence the null; the navigation buttons
        // below carry their own targets.
        var main = Wiring.Require(scene, ScriptNames.Options).AddComponent(Instance(shared, null));

        void Bind(SceneObject button, SceneObject? open, Action<OptionControls> handler) => Wiring.OnClick(button, Instance(shared, open), handler);

        // LoadOptions points "OptionsHome" at home or, while a saved program is edited, at the editor.
        Bind(Wiring.Child(form, "OptionsHome"), Wiring.Require(scene, FormNames.Home), c => c.BackForm());
        // The options are reached from the music's preview screen; back returns there.
        Bind(Wiring.Child(form, "OptionsBack"), Wiring.Require(scene, FormNames.Preview), c => c.BackForm());
        Bind(Wiring.Child(form, "OptionsSave"), Wiring.Require(scene, FormNames.YourInbox), c => c.SaveAudio());

        // Each layer must name the same source here and in the slider table below, or a slider
        // would change the volume of another layer's preview. For example, the affirmation row and
        // "AffirmationVolume" both use AudioNames.Recorder(1).
        foreach (var (rowName, sourceName) in new[]
        {
            (OptionControls.InductionRow, AudioNames.Preview),
            (OptionControls.AffirmationRow, AudioNames.Recorder(1)),
            (OptionControls.MusicRow, AudioNames.Preview2),
        })
        {
            var row = Wiring.Child(form, rowName);
            var source = Wiring.Require(scene, AudioNames.Root + "/" + sourceName);
            // Each row fetches on its own, with its own retry state.
            row.AddComponent(new AudioCache());
            var c = row.AddComponent(Instance(shared, null));
            // Holds the whole row, not the button of that name, so the controller can reach both
            // Play and Stop as its children.
            c.PlayAudioButton = row;
            // Play and Stop make the same call with the same source, so nothing in the arguments
            // says which was pressed; PreviewAudio has to tell from its own state.
            Wiring.Child<Button>(row, "PlayAudioButton").OnClick(c, x => x.PreviewAudio(source));
            Wiring.Child<Button>(row, "StopAudioButton").OnClick(c, x => x.PreviewAudio(source));
        }

        foreach (var (sliderName, sourceName) in new[]
        {
            ("InductionVolume", AudioNames.Preview),
            ("AffirmationVolume", AudioNames.Recorder(1)),
            ("MusicVolume", AudioNames.Preview2),
        })
        {
            var slider = Wiring.Child<Slider>(form, sliderName);
            var source = Wiring.Require(scene, AudioNames.Root + "/" + sourceName);
            var c = slider.Owner.AddComponent(Instance(shared, null));
            c.SetVolume = slider;
            // The callback drops the new value it receives; the handler can read it from
            // SetVolume, which must therefore be this same slider.
            slider.OnValueChanged(c, (x, _) => x.SetVolumeLevel(source));
        }

        var sounds = Wiring.Child(form, "Sounds");
        foreach (var (toggleName, sourceName) in new[] { ("SoundChime", SoundClips.ChimeSound), ("SoundBell", SoundClips.BellSound) })
        {
            var toggle = Wiring.Child<Toggle>(sounds, toggleName);
            // Looked up on the form, while the toggle is looked up in "Sounds", matching where
            // Build puts each.
            var source = Wiring.Child(form, sourceName);
            var c = toggle.Owner.AddComponent(Instance(shared, null));
            c.m_Toggle = toggle;
            toggle.OnValueChanged(c, (x, _) => x.SelectSound(source));
        }

        // The guest's way to an account; sign-in and guest access come back to this screen.
        AccountsWiring.NavigationButton(scene, Wiring.Child(form, "LoginButton"), Wiring.Require(scene, FormNames.Login), form);
    }

    /// <summary>
    /// Only the form to open differs between instances. It is set on the copy, so one button's
    /// target does not reach another, while the form to close is the options form for all of them.
    /// </summary>
    private static OptionControls Instance(OptionControls shared, SceneObject? open)
    {
        var c = Wiring.Copy(shared);
        c.Openform = open;
        return c;
    }

    /// <summary>The references every options instance shares.</summary>
    private static OptionControls Shared(SceneGraph scene, SceneObject form) => new()
    {
        AudioSound = Wiring.Child(form, "AudioSound"),
        Closeform = form,
        Homeform = Wiring.Require(scene, FormNames.Home),
        Editform = Wiring.Require(scene, FormNames.Edit),
        LoginButton = Wiring.Child(form, "LoginButton"),
        SaveAsName = Wiring.Child<TextInput>(form, "SaveAsName"),
        ErrorMsg = Wiring.Child<Label>(form, "ErrorMsg"),
        OptionsError = Wiring.Child<Label>(form, "OptionsError"),
        InductionVolume = Wiring.Child<Slider>(form, "InductionVolume"),
        AffirmationVolume = Wiring.Child<Slider>(form, "AffirmationVolume"),
        MusicVolume = Wiring.Child<Slider>(form, "MusicVolume"),
        DownloadProgress = Wiring.Child(form, "DownloadProgress"),
        Sources = new[] { AudioNames.Preview, AudioNames.Preview2, AudioNames.Recorder(1) }
            .ToDictionary(name => name, name => Wiring.Require(scene, AudioNames.Root + "/" + name), StringComparer.Ordinal),
    };
}
