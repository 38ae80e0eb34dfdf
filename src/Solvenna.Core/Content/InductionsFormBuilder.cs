using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The relaxation technique list: one row per technique, and the home button "InductionHome".</summary>
public static class InductionsFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Inductions, "Relaxation Techniques");
        Ui.Text(form, "Subtitle", "Tap a technique to hear its preview.", 0, 370, 480, 40, 20, color: Ui.Muted);
        CatalogueListBuilder.AudioList(form, "InductionScroll", -5, 700);
        Ui.Button(form, "InductionHome", "Home", 0, -410, 200, 56, new Rgba(80, 50, 110));
        return form;
    }
}
