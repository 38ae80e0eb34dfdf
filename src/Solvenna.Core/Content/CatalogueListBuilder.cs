using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The catalogue's forms and their wiring: the technique list, the music list, the affirmation
/// library and the preview screen of a technique or track, with the parts the lists share (a
/// scrolling list whose content "LibraryContent" starts with the hidden row template, the
/// technique and track row, and a button with a picture beside its caption).
/// </summary>
public static class CatalogueListBuilder
{
    public const string Content = "LibraryContent";
    public const float RowWidth = 460;

    // 50 units a row and 10 between: the list layout's pitch.
    public const float RowHeight = 50;

    /// <summary>Builds the four forms in drawing order and declares their wiring on the technique list.</summary>
    public static void Build(SceneGraph scene)
    {
        var inductions = Techniques(scene);
        var music = Music(scene);
        Library(scene);
        var preview = Preview(scene);
        DeclaredWiring.Wire(inductions, scene => Wire(scene, inductions, music, preview));
    }

    /// <summary>The relaxation technique list: one row per technique, and the home button "InductionHome".</summary>
    private static SceneObject Techniques(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Inductions, "Relaxation Techniques");
        Ui.Text(form, "Subtitle", "Tap a technique to hear its preview.", 0, 370, 480, 40, 20, color: Ui.Muted);
        AudioList(form, "InductionScroll", -5, 700);
        Ui.Button(form, "InductionHome", "Home", 0, -410, 200, 56, new Rgba(80, 50, 110));
        return form;
    }

    /// <summary>
    /// The music list: one row per track, the warning line "ErrorText", the back button "MusicBack"
    /// (to the designer) and the home button "MusicHome".
    /// </summary>
    private static SceneObject Music(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Music, "Music");
        Ui.Text(form, "Subtitle", "Tap a track to hear its preview.", 0, 370, 480, 40, 20, color: Ui.Muted);
        AudioList(form, "MusicScroll", 15, 660);
        Ui.Text(form, "ErrorText", string.Empty, 0, -350, 480, 60, 18, color: Ui.Warning);
        var back = Ui.BackButton(form, "MusicBack", -120, -415);
        var home = Ui.Button(form, "MusicHome", "Home", 120, -415, 200, 56, new Rgba(80, 50, 110));
        // Back is hidden while a program is edited: Home then sits in the middle.
        form.AddComponent(new CentredRow { Members = [back.Owner, home.Owner], Spacing = 240 });
        return form;
    }

    /// <summary>
    /// The affirmation library: one drop-down row per category (template "DropDownSel" with its
    /// caption "Label" and its own library controller) and the back button "LibraryBack".
    /// </summary>
    private static SceneObject Library(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.OurLibrary, "Affirmation Library");
        Ui.Text(form, "Subtitle", "Pick a theme to load its ready-made affirmations.", 0, 370, 480, 40, 20, color: Ui.Muted);
        var content = List(form, "LibraryScroll", -5, 700);
        var dropdown = Ui.Dropdown(content, "DropDownSel", 0, 0, RowWidth, RowHeight);
        var row = dropdown.Owner;
        var controls = row.AddComponent(new OurLibraryControls());
        dropdown.OnValueChanged(controls, (c, _) => c.LoadAffirmations(c.Owner));
        row.SetActive(false);
        Ui.BackButton(form, "LibraryBack", 0, -410);
        return form;
    }

    /// <summary>
    /// The preview screen of a technique or track: "PreviewTitle", "PreviewDescription", the play
    /// button "PlayAudioPreview" with its three faces ("PlayAudioButton", "LoadingAudioButton",
    /// "StopAudioButton", one shown at a time), the fetch's "DownloadProgress" and the message line
    /// "downloaderror", the select button "SelectInduction" and the back button "PreviewBack".
    /// </summary>
    private static SceneObject Preview(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Preview, "Preview");
        Ui.Text(form, "PreviewTitle", string.Empty, 0, 335, 480, 80, 30, bold: true);
        Ui.Text(form, "PreviewDescription", string.Empty, 0, 210, 470, 170, 22, color: Ui.Muted);

        var play = form.Add("PlayAudioPreview", 0, -60, 280, 70);
        play.AddComponent(new Button { Color = new Rgba(110, 60, 150) });
        Face(play, "PlayAudioButton", "icon:play", "Play Preview", true);
        Face(play, "LoadingAudioButton", "icon:download", "Loading...", false);
        Face(play, "StopAudioButton", "icon:stop", "Stop", false);

        Ui.Progress(form, "DownloadProgress", 0, -135);
        Ui.Text(form, "downloaderror", string.Empty, 0, -200, 480, 60, 20, color: Ui.Warning);
        IconButton(form, "SelectInduction", "Choose", "icon:check", 0, -290, 300, 64, Ui.Selected);
        Ui.BackButton(form, "PreviewBack", 0, -400);
        return form;
    }

    private static void Face(SceneObject button, string name, string icon, string caption, bool shown)
    {
        var face = button.Add(name, 0, 0, button.Size.X, button.Size.Y);
        Icon(face, "Icon", icon, -100, 0);
        Ui.Text(face, "Text", caption, 20, 0, 200, 60, 24, bold: true);
        face.SetActive(shown);
    }

    /// <summary>A scroll view named <paramref name="name"/> whose content is "LibraryContent".</summary>
    public static SceneObject List(SceneObject form, string name, float y, float height) => Ui.List(form, name, Content, y, height);

    /// <summary>The technique or music list: a list named <paramref name="name"/> holding the hidden <see cref="AudioRow"/> template.</summary>
    public static SceneObject AudioList(SceneObject form, string name, float y, float height)
    {
        var content = List(form, name, y, height);
        AudioRow(content);
        return content;
    }

    /// <summary>
    /// The hidden row template of the technique and music lists, "InductionButton": a transparent
    /// button whose child "Image" takes the row's colour and whose child "Text" its title, with the
    /// row's <see cref="SelectInduction"/>, which a tap asks to open the preview.
    /// </summary>
    public static SceneObject AudioRow(SceneObject content)
    {
        var row = content.Add("InductionButton", 0, 0, RowWidth, RowHeight);
        var button = row.AddComponent(new Button { Color = Rgba.Clear });
        var select = row.AddComponent(new SelectInduction());
        row.Add("Image", 0, 0, RowWidth, RowHeight).AddComponent(new Image { Color = Ui.Accent, Roundness = 0.5f });
        Ui.Text(row, "Text", string.Empty, 0, 0, RowWidth - 40, RowHeight, 22);
        button.OnClick(select, s => s.PreviewForm());
        row.SetActive(false);
        return row;
    }

    /// <summary>A button with the picture <paramref name="icon"/> (an "icon:" name) left of its caption.</summary>
    public static Button IconButton(SceneObject parent, string name, string caption, string icon, float x, float y, float w, float h, Rgba? color = null)
    {
        var button = Ui.Button(parent, name, caption, x, y, w, h, color);
        var text = button.Owner.Child("Text")!;
        text.LocalPosition = text.LocalPosition with { X = 16 };
        Icon(button.Owner, "Icon", icon, (-w / 2) + 30, 0);
        return button;
    }

    /// <summary>A 28-unit picture named <paramref name="name"/> showing <paramref name="icon"/>.</summary>
    public static Image Icon(SceneObject parent, string name, string icon, float x, float y) =>
        parent.Add(name, x, y, 28, 28).AddComponent(new Image { Sprite = icon, Color = Ui.Ink, Roundness = 0.3f });

    /// <summary>
    /// The catalogue screens' controllers: the technique list on "InductionScript", the music list
    /// on "MusicScript", the library on "OurLibraryScript", the rows' forms, the preview screen's
    /// three instances, the row selection on "selectInductionScript" and the state record's own
    /// download display.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject inductions, SceneObject music, SceneObject preview)
    {
        var home = Wiring.Require(scene, FormNames.Home);
        var edit = Wiring.Require(scene, FormNames.Edit);

        WireTechniques(scene, inductions, home, edit, preview);
        WireMusic(scene, music, home, edit, preview);
        WireLibrary(scene);
        WirePreview(scene, preview, inductions, music);

        Wiring.Require(scene, ScriptNames.SelectInduction).AddComponent(new SelectInduction { Previewform = preview, Editform = edit });

        // The state record's fetch of a chosen full technique or track reports on the preview screen.
        var stat = Wiring.Require<StatScript>(scene, ScriptNames.Root);
        stat.DownloadProgress = Wiring.Child(preview, "DownloadProgress");
        stat.downloaderror = Wiring.Child<Label>(preview, "downloaderror");
        stat.audio = Wiring.Require<AudioSource>(scene, AudioNames.Preview);
    }

    private static void WireTechniques(SceneGraph scene, SceneObject form, SceneObject home, SceneObject edit, SceneObject preview)
    {
        var content = Wiring.Require(scene, FormNames.Inductions + "/InductionScroll/" + Content);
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
        var content = Wiring.Require(scene, FormNames.Music + "/MusicScroll/" + Content);
        var template = Wiring.Child(content, "InductionButton");
        var message = Wiring.Child<Label>(form, "ErrorText");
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
        Wiring.Require(scene, ScriptNames.Music).AddComponent(Controls(null));
        foreach (var (name, open) in new[] { (MusicControls.HomeInstance, home), (MusicControls.BackInstance, Wiring.Require(scene, FormNames.Design)) })
        {
            Wiring.OnClick(Wiring.Child(form, name), Controls(open), c => c.BackForm());
        }
        Row(template, preview, form, Wiring.Require(scene, FormNames.Options), edit);
    }

    private static void WireLibrary(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.OurLibrary);
        var content = Wiring.Require(scene, FormNames.OurLibrary + "/LibraryScroll/" + Content);
        var template = Wiring.Child(content, "DropDownSel");
        Wiring.Require(scene, ScriptNames.OurLibrary).AddComponent(new OurLibraryControls
        {
            LibraryContent = content,
            DropDownSel = template,
            Closeform = form,
            Chooseform = Wiring.Require(scene, FormNames.Choose),
        });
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
