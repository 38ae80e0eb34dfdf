/*
 * Connects the options form's controls to OptionControls instances and returns the one placed on
 * the script holder. Wire gives each button, preview row, slider and toggle a new instance from
 * Instance, then sets the field that ties it to its own control. The instances share the same form
 * parts and audio sources but keep separate fields, so a handler acts on its own row or slider.
 * The forms and audio objects looked up here must exist before Wire runs.
 */
using Solvenna.Core.Design;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the options screen's controller to "OptionsScript" and gives its buttons, preview
/// rows, sliders and sound toggles their own instances.
/// </summary>
public static class OptionsWiring
{
    public static OptionControls Wire(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.Options);
        // This instance has no Openform, because null is passed; only the navigation buttons below
        // get a form to open.
        var main = Wiring.Require(scene, ScriptNames.Options).AddComponent(Instance(scene, null));

        // LoadOptions points "OptionsHome" at home or, while a saved program is edited, at the editor.
        Bind(scene, Wiring.Child(form, "OptionsHome"), Wiring.Require(scene, FormNames.Home), c => c.BackForm());
        // The options are reached from the music's preview screen; back returns there.
        Bind(scene, Wiring.Child(form, "OptionsBack"), Wiring.Require(scene, FormNames.Preview), c => c.BackForm());
        Bind(scene, Wiring.Child(form, "OptionsSave"), Wiring.Require(scene, FormNames.YourInbox), c => c.SaveAudio());

        // Each row is paired with the audio object it plays. The source is declared inside the
        // loop, so each handler captures its own and not the last one.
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
            var c = row.AddComponent(Instance(scene, null));
            c.PlayAudioButton = row;
            // Play and stop call the same method with the same source, so the handler is not told
            // which button was pressed.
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
            // The component goes on the slider's own object, and SetVolume points back to that
            // slider. The handler drops the new value it is given and passes only the source.
            var slider = Wiring.Child<Slider>(form, sliderName);
            var source = Wiring.Require(scene, AudioNames.Root + "/" + sourceName);
            var c = slider.Owner.AddComponent(Instance(scene, null));
            c.SetVolume = slider;
            slider.OnValueChanged(c, (x, _) => x.SetVolumeLevel(source));
        }

        var sounds = Wiring.Child(form, "Sounds");
        // These sources are children of the options form, unlike the rows and sliders above, whose
        // sources are looked up under the audio root.
        foreach (var (toggleName, sourceName) in new[] { ("SoundChime", SoundClips.ChimeSound), ("SoundBell", SoundClips.BellSound) })
        {
            var toggle = Wiring.Child<Toggle>(sounds, toggleName);
            var source = Wiring.Child(form, sourceName);
            var c = toggle.Owner.AddComponent(Instance(scene, null));
            c.m_Toggle = toggle;
            toggle.OnValueChanged(c, (x, _) => x.SelectSound(source));
        }

        // The guest's way to an account; sign-in and guest access come back to this screen.
        AccountsWiring.NavigationButton(scene, Wiring.Child(form, "LoginButton"), Wiring.Require(scene, FormNames.Login), form);
        return main;
    }

    /// <summary>
    /// Builds a separate instance per button, so each can carry its own Openform while sharing the
    /// handler's code.
    /// </summary>
    private static void Bind(SceneGraph scene, SceneObject button, SceneObject? open, Action<OptionControls> handler) =>
        Wiring.OnClick(button, Instance(scene, open), handler);

    /// <summary>An options instance with the references every instance shares.</summary>
    private static OptionControls Instance(SceneGraph scene, SceneObject? open)
    {
        var form = Wiring.Require(scene, FormNames.Options);
        // Sources is keyed by the bare audio name, without the root prefix used for the lookup,
        // and matches case exactly. The three names must differ, since ToDictionary throws on a
        // duplicate key.
        return new OptionControls
        {
            AudioSound = Wiring.Child(form, "AudioSound"),
            Closeform = form,
            Openform = open,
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
}
