// Base of the two lists of audio entries: the technique list and the music list.
using System.Collections.Immutable;
using Solvenna.Core.AppState;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// A list of the catalogue's audio entries, one row per technique or track. Its home button
/// leads to the item editor while a saved program is edited and home otherwise, and keeps the
/// list's scroll position in the state record while the list is shown, so that coming back from
/// a preview finds the list where it was.
/// </summary>
public abstract class AudioEntryList : CatalogueList
{
    /// <summary>The row template: a button with a child image "Image", a child label "Text" and a <see cref="SelectInduction"/>.</summary>
    public SceneObject? InductionButton;

    public SceneObject? Homeform;
    public SceneObject? Editform;

    protected override SceneObject? RowTemplate => InductionButton;

    /// <summary>Which entries the list shows.</summary>
    protected abstract AudioKind Kind { get; }

    /// <summary>The list's scroll position kept in the state record.</summary>
    protected abstract float ScrollPosition { get; set; }

    /// <summary>
    /// Points the home button <paramref name="homeInstance"/> at the item editor or home, as the
    /// state record's edit mode says, and captions it so; the button's instance, when it has one.
    /// </summary>
    protected TList? PointHomeButton<TList>(string homeInstance)
        where TList : AudioEntryList
    {
        if (ButtonInstance<TList>(homeInstance) is not { } home)
        {
            return null;
        }
        var editing = Stat.EditNow;
        home.Openform = editing ? Editform : Homeform;
        home.Owner.Get<Button>()?.Caption = Navigation.HomeCaption(editing);
        return home;
    }

    /// <summary>One row per entry, the design's choice <paramref name="selectedTitle"/> marked, at the kept scroll position.</summary>
    protected void ShowEntries(CatalogueSourceRule source, Func<CatalogueModel, ImmutableArray<AudioEntry>> entries, string? selectedTitle)
    {
        var stat = Stat;
        // A catalogue that cannot be read at all leaves the list as it was.
        if (stat.LoadCatalogue(source) is not { } catalogue || Rows is not { } rows)
        {
            return;
        }
        CatalogueRows.ShowAudioEntries(rows, entries(catalogue), stat, selectedTitle, Kind, ScrollPosition);
    }

    /// <summary>On the fixed step of the home button's instance: the list's position as it scrolls.</summary>
    protected void KeepScrollPosition()
    {
        if (LibraryContent is not null)
        {
            ScrollPosition = LibraryContent.LocalPosition.Y;
        }
    }

    /// <summary>Leaving for home forgets where both lists were scrolled to.</summary>
    protected void ForgetListPositions()
    {
        Stat.MusicScrollPos = 0;
        Stat.InductionScrollPos = 0;
    }
}
