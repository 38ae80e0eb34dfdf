/*
 * Connects the technique list, music list, library and preview screen by handing their controllers
 * references to the forms they open and close. A tapped row leads to the preview screen; choosing
 * there leads on to the choose form for a technique or the options form for a track. The same
 * controller type serves several buttons, so each button gets its own instance with its own target
 * form. The forms, row templates and script objects must exist before Wire runs, since everything
 * is looked up by name.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the catalogue screens' controllers once every form exists: the technique list on
/// "InductionScript", the music list on "MusicScript", the library on "OurLibraryScript", the
/// rows' forms, the preview screen's three instances, the row selection on
/// "selectInductionScript" and the state record's own download display.
/// </summary>
public static class CatalogueWiring
{
    public static void Wire(SceneGraph scene)
    {
        var home = Wiring.Require(scene, FormNames.Home);
        var edit = Wiring.Require(scene, FormNames.Edit);
        var preview = Wiring.Require(scene, FormNames.Preview);
        var inductions = Wiring.Require(scene, FormNames.Inductions);
        var music = Wiring.Require(scene, FormNames.Music);

        WireTechniques(scene, inductions, home, edit, preview);
        WireMusic(scene, music, home, edit, preview);
        WireLibrary(scene);
        WirePreview(scene, preview, inductions, music);

        // This instance gets only the preview and edit forms; Closeform and Openform differ per
        // list and are set on the row templates in Row.
        Wiring.Require(scene, ScriptNames.SelectInduction).AddComponent(new SelectInduction { Previewform = preview, Editform = edit });

        // The state record's fetch of a chosen full technique or track reports on the preview screen.
        var stat = Wiring.Require<StatScript>(scene, ScriptNames.Root);
        // These are the same progress object and label that WirePreview gives its controllers, so
        // both kinds of fetch report in one place.
        stat.DownloadProgress = Wiring.Child(preview, "DownloadProgress");
        stat.downloaderror = Wiring.Child<Label>(preview, "downloaderror");
        stat.audio = Wiring.Require<AudioSource>(scene, AudioNames.Preview);
    }

    private static void WireTechniques(SceneGraph scene, SceneObject form, SceneObject home, SceneObject edit, SceneObject preview)
    {
        // The path names the form and scroll view because every list calls its content
        // "LibraryContent", and both audio lists call their template "InductionButton".
        var content = Wiring.Require(scene, FormNames.Inductions + "/InductionScroll/" + CatalogueListBuilder.Content);
        var template = Wiring.Child(content, "InductionButton");
        Wiring.Require(scene, ScriptNames.Induction).AddComponent(new LibraryControls
        {
            LibraryContent = content,
            InductionButton = template,
            Homeform = home,
            Editform = edit,
            Closeform = form,
        });
        var back = Wiring.Child(form, LibraryControls.HomeInstance);
        Wiring.OnClick(back, new LibraryControls { LibraryContent = content, Homeform = home, Editform = edit, Closeform = form, Openform = home }, c => c.BackForm());
        Row(template, preview, form, Wiring.Require(scene, FormNames.Choose), edit);
    }

    private static void WireMusic(SceneGraph scene, SceneObject form, SceneObject home, SceneObject edit, SceneObject preview)
    {
        var content = Wiring.Require(scene, FormNames.Music + "/MusicScroll/" + CatalogueListBuilder.Content);
        var template = Wiring.Child(content, "InductionButton");
        var message = Wiring.Child<Label>(form, "ErrorText");
        // Returns a new MusicControls on each call: the script object's instance and the two
        // buttons' instances share these references and differ only in Openform.
        MusicControls Controls(SceneObject? open) => new()
        {
            ErrorText = message,
            LibraryContent = content,
            InductionButton = template,
            Closeform = form,
            Openform = open,
            Homeform = home,
            Editform = edit,
            Designform = Wiring.Require(scene, FormNames.Design),
        };
        // The script object's instance gets no form to open, since BackForm is bound only to the
        // buttons' instances below.
        Wiring.Require(scene, ScriptNames.Music).AddComponent(Controls(null));
        // Each button name is paired with its target: a click on the home button runs BackForm
        // with Openform set to the home form, one on the back button with the design form.
        foreach (var (name, open) in new[] { (MusicControls.HomeInstance, home), (MusicControls.BackInstance, Wiring.Require(scene, FormNames.Design)) })
        {
            Wiring.OnClick(Wiring.Child(form, name), Controls(open), c => c.BackForm());
        }
        Row(template, preview, form, Wiring.Require(scene, FormNames.Options), edit);
    }

    private static void WireLibrary(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.OurLibrary);
        var content = Wiring.Require(scene, FormNames.OurLibrary + "/LibraryScroll/" + CatalogueListBuilder.Content);
        var template = Wiring.Child(content, "DropDownSel");
        Wiring.Require(scene, ScriptNames.OurLibrary).AddComponent(new OurLibraryControls
        {
            LibraryContent = content,
            DropDownSel = template,
            Closeform = form,
            Chooseform = Wiring.Require(scene, FormNames.Choose),
        });
        // The builder already put a controller on the row template, so it is fetched here, not
        // added. Its forms must be set before rows are copied from it, or the copies would lack
        // them.
        var row = Wiring.Get<OurLibraryControls>(template);
        row.Openform = Wiring.Require(scene, FormNames.Design);
        row.Closeform = form;
        var back = Wiring.Child(form, OurLibraryControls.BackInstance);
        Wiring.OnClick(back, new OurLibraryControls { Closeform = form, Openform = Wiring.Require(scene, FormNames.Choose) }, c => c.BackForm());
    }

    private static void WirePreview(SceneGraph scene, SceneObject preview, SceneObject inductions, SceneObject music)
    {
        var source = Wiring.Require(scene, AudioNames.Preview);
        var play = Wiring.Child(preview, PreviewForm.PlayInstance);
        // Builds a separate PreviewForm per call for play, select and back, so the forms set on
        // one button's instance below do not reach the others.
        PreviewForm Controls() => new()
        {
            Previewform = preview,
            AudioPreview = source,
            PlayAudioButton = play,
            DownloadProgress = Wiring.Child(preview, "DownloadProgress"),
            downloaderror = Wiring.Child<Label>(preview, "downloaderror"),
        };
        play.AddComponent(new AudioCache());
        Wiring.OnClick(play, Controls(), c => c.DownloadAudio());

        var select = Wiring.Child(preview, PreviewForm.SelectInstance);
        var selecting = Wiring.OnClick(select, Controls(), c => c.SelectInduction());
        // The fields work in pairs: Closeform and Openform take a technique from its list to the
        // choose form, Closeform2 and Openform2 a track from its list to the options form. Row's
        // next argument follows the same split, so change both together.
        selecting.Closeform = inductions;
        selecting.Closeform2 = music;
        selecting.Openform = Wiring.Require(scene, FormNames.Choose);
        selecting.Openform2 = Wiring.Require(scene, FormNames.Options);

        // Back returns to the list the row came from.
        var back = Wiring.Child(preview, PreviewForm.BackInstance);
        var leaving = Wiring.OnClick(back, Controls(), c => c.BackForm());
        leaving.Openform = inductions;
        leaving.Openform2 = music;
    }

    // The row template's forms: copies keep them, as they lie outside the row.
    private static void Row(SceneObject template, SceneObject preview, SceneObject list, SceneObject next, SceneObject edit)
    {
        var select = Wiring.Get<SelectInduction>(template);
        select.Previewform = preview;
        select.Closeform = list;
        select.Openform = next;
        select.Editform = edit;
    }
}
