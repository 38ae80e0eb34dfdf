using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The music list: one row per track, the warning line "ErrorText", the back button "MusicBack"
/// (to the designer) and the home button "MusicHome".
/// </summary>
public static class MusicFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Music, "Music");
        Ui.Text(form, "Subtitle", "Tap a track to hear its preview.", 0, 370, 480, 40, 20, color: Ui.Muted);
        CatalogueListBuilder.AudioList(form, "MusicScroll", 15, 660);
        Ui.Text(form, "ErrorText", string.Empty, 0, -350, 480, 60, 18, color: Ui.Warning);
        var back = Ui.BackButton(form, "MusicBack", -120, -415);
        var home = Ui.Button(form, "MusicHome", "Home", 120, -415, 200, 56, new Rgba(80, 50, 110));
        // Back is hidden while a program is edited: Home then sits in the middle.
        form.AddComponent(new CentredRow { Members = [back.Owner, home.Owner], Spacing = 240 });
        return form;
    }
}
