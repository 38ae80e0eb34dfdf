using Solvenna.Core.Catalogue;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The affirmation library: one drop-down row per category (template "DropDownSel" with its
/// caption "Label" and its own library controller) and the back button "LibraryBack".
/// </summary>
public static class OurLibraryFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.OurLibrary, "Affirmation Library");
        Ui.Text(form, "Subtitle", "Pick a theme to load its ready-made affirmations.", 0, 370, 480, 40, 20, color: Ui.Muted);
        var content = CatalogueListBuilder.List(form, "LibraryScroll", -5, 700);
        var dropdown = Ui.Dropdown(content, "DropDownSel", 0, 0, CatalogueListBuilder.RowWidth, CatalogueListBuilder.RowHeight);
        var row = dropdown.Owner;
        var controls = row.AddComponent(new OurLibraryControls());
        dropdown.OnValueChanged(controls, (c, _) => c.LoadAffirmations(c.Owner));
        row.SetActive(false);
        Ui.BackButton(form, "LibraryBack", 0, -410);
        return form;
    }
}
