// The affirmation library screen: the categories of ready-made affirmations and their sub-categories.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The affirmation library ("OurLibraryForm"): one drop-down row per category, whose options are
/// the category title followed by its sub-categories. The instance on "OurLibraryScript" builds
/// the rows; "LibraryBack" leads back; every row carries its own instance with that category's
/// sub-category names and ids, and hands them to the designer when one is picked.
/// </summary>
public sealed class OurLibraryControls : CatalogueList, IAffirmationLibrary
{
    public const string BackInstance = "LibraryBack";

    /// <summary>The affirmation designer on "DesignScript", given by the wiring.</summary>
    public IDesigner? affirmationsScript;

    /// <summary>
    /// The row template: a drop-down with its caption "Label" and its own instance of this
    /// controller. On a row <see cref="CatalogueList.Openform"/> is the designer form; on "LibraryBack", where back leads.
    /// </summary>
    public SceneObject? DropDownSel;

    /// <summary>On "OurLibraryScript": the choose form, where back leads outside edit mode.</summary>
    public SceneObject? Chooseform;

    /// <summary>The row being filled.</summary>
    public SceneObject? newButton;

    public Dropdown? NewDropdown;

    /// <summary>Title of the previous entry while grouping; empty between builds.</summary>
    public string prevtitle = string.Empty;

    /// <summary>On a row: its sub-category names, in option order (option j is <c>subtitle[j - 1]</c>).</summary>
    public List<string> subtitle = new();

    /// <summary>On a row: the sub-category ids, parallel to <see cref="subtitle"/>.</summary>
    public List<string> subid = new();

    protected override SceneObject? RowTemplate => DropDownSel;

    /// <summary>The library's back button leads to <paramref name="form"/>; the item editor points it at itself.</summary>
    public void ReturnTo(SceneObject? form) => ButtonInstance<OurLibraryControls>(BackInstance)?.Openform = form;

    /// <summary>Builds the rows: consecutive catalogue entries with one title make one category.</summary>
    public void GetOurLibrary()
    {
        var stat = Stat;
        // The item editor points the back button at itself; outside edit mode it leads to the choose form again.
        if (!stat.EditNow && ButtonInstance<OurLibraryControls>(BackInstance) is { } back && Chooseform is { } choose)
        {
            back.Openform = choose;
        }
        // A cached file that has gone reads as no categories here, unlike the technique list.
        if (stat.LoadCatalogue(CatalogueSourceRule.BuiltInOnlyWhenUnset) is not { } catalogue || Rows is not { } rows)
        {
            return;
        }
        var entries = catalogue.Library;
        var starts = new List<int>();
        for (var i = 0; i < entries.Length; i++)
        {
            // The first entry always starts a category, even one whose title is empty.
            if (starts.Count == 0 || entries[i].Title != prevtitle)
            {
                starts.Add(i);
                prevtitle = entries[i].Title;
            }
        }
        prevtitle = string.Empty;

        CatalogueRows.Layout(rows, starts.Count, 0, (row, k) =>
        {
            newButton = row;
            NewDropdown = row.Get<Dropdown>();
            var controls = row.Get<OurLibraryControls>();
            var end = k + 1 < starts.Count ? starts[k + 1] : entries.Length;
            var first = entries[starts[k]];
            row.Child("Label")?.Get<Label>()?.Text = first.Title;
            if (NewDropdown is { } dropdown)
            {
                dropdown.Options.Clear();
                dropdown.Options.Add(first.Title);
                dropdown.SetValueWithoutNotify(0);
            }
            for (var i = starts[k]; i < end; i++)
            {
                NewDropdown?.Options.Add(entries[i].Subtitle);
                controls?.subid.Add(entries[i].Subid);
                controls?.subtitle.Add(entries[i].Subtitle);
            }
        });
        newButton = null;
        NewDropdown = null;
    }

    /// <summary>
    /// A row's drop-down (<paramref name="selDrop"/>, the row itself): opens the designer with this
    /// row's sub-categories, from which it takes the one picked. Option 0 is the category's own
    /// title, the row's heading, and opens nothing.
    /// </summary>
    public void LoadAffirmations(SceneObject selDrop)
    {
        if (selDrop.Get<Dropdown>() is not { } dropdown || dropdown.Value <= 0)
        {
            return;
        }
        // The caption shows the option picked, as the designer reads it.
        selDrop.Child("Label")?.Get<Label>()?.Text = dropdown.CaptionText;
        Openform?.SetActive(true);
        affirmationsScript?.LoadCatAffirmations(selDrop, subtitle, subid);
        Closeform?.SetActive(false);
    }

    /// <summary>The button "LibraryBack" and the back key.</summary>
    public void BackForm() => LeaveList();

    protected internal override void FixedUpdate()
    {
        if (Owner.Name == BackInstance)
        {
            // While a saved program is edited the button leads back to the item editor.
            HandleBackKey(BackInstance,
                Closeform is not null && (Navigation.IsNamed(Openform, FormNames.Choose) || Navigation.IsNamed(Openform, FormNames.Edit)), BackForm);
        }
    }
}
