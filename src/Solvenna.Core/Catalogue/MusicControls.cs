// The music list screen.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The music list ("MusicForm"). The instance on "MusicScript" builds the list; the home button
/// "MusicHome" keeps the scroll position and leaves for home (after a warning, the design would
/// be lost) or the item editor; the back button "MusicBack" returns to the designer and takes
/// the back key.
/// </summary>
public sealed class MusicControls : AudioEntryList, IMusicList
{
    public const string HomeInstance = "MusicHome";
    public const string BackInstance = "MusicBack";

    /// <summary>The warning before the design is thrown away.</summary>
    public Label? ErrorText;

    /// <summary>The designer form, where the list's back button leads outside edit mode.</summary>
    public SceneObject? Designform;

    /// <summary>The first press of the home button was seen.</summary>
    public bool ConfirmHome;

    /// <summary>The list's back button leads to <paramref name="form"/>; the item editor points it at itself.</summary>
    public void ReturnTo(SceneObject? form) => ButtonInstance<MusicControls>(BackInstance)?.Openform = form;

    /// <summary>Builds the list: one row per track of the catalogue. The design is never cleared here.</summary>
    public void GetMusic()
    {
        var stat = Stat;
        if (PointHomeButton<MusicControls>(HomeInstance) is { } home)
        {
            // A new visit asks again: a warning armed on an earlier visit (its text long gone)
            // must not let one press throw the design away.
            home.ConfirmHome = false;
            home.ErrorText?.Text = string.Empty;
        }
        if (Closeform?.Child(BackInstance) is { } back)
        {
            back.SetActive(!stat.EditNow);
            // The item editor points the back button at itself; in the design flow it leads to the designer again.
            if (!stat.EditNow && back.Get<MusicControls>() is { } leaving && Designform is { } designer)
            {
                leaving.Openform = designer;
            }
        }
        // A cached file that has gone reads as an empty list here, unlike the technique list.
        ShowEntries(CatalogueSourceRule.BuiltInOnlyWhenUnset, catalogue => catalogue.Music, stat.selectedMusictitle);
    }

    protected override AudioKind Kind => AudioKind.Music;

    protected override float ScrollPosition
    {
        get => Stat.MusicScrollPos;
        set => Stat.MusicScrollPos = value;
    }

    /// <summary>
    /// The buttons "MusicHome" and "MusicBack" and the back key. Leaving for home takes a second
    /// press after the warning and forgets both list positions; any other target is left at once.
    /// </summary>
    public void BackForm()
    {
        if (!PressTwice.ConfirmLeave(ref ConfirmHome, Openform, ErrorText, PressTwice.DesignWarning))
        {
            return;
        }
        if (Navigation.IsNamed(Openform, FormNames.Home))
        {
            ForgetListPositions();
        }
        Openform?.SetActive(true);
        Closeform?.SetActive(false);
    }

    protected internal override void FixedUpdate()
    {
        switch (Owner.Name)
        {
            case HomeInstance:
                KeepScrollPosition();
                break;
            case BackInstance:
                HandleBackKey(BackInstance,
                    Closeform is not null && Navigation.IsNamed(Openform, FormNames.Design), BackForm);
                break;
        }
    }
}
