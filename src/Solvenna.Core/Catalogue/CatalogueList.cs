// Base of the catalogue's list screens: the technique list, the music list and the affirmation library.
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// What every catalogue list screen has: the list form, the scroll view's content whose first
/// child is the row template, the rows copied from that template, and the form an instance's
/// button leads to. The screen's holder builds the rows; its buttons carry instances of their own.
/// </summary>
public abstract class CatalogueList : Controller
{
    /// <summary>The scroll view's content; its first child is the row template.</summary>
    public SceneObject? LibraryContent;

    /// <summary>The list form itself.</summary>
    public SceneObject? Closeform;

    /// <summary>Where this instance's button leads.</summary>
    public SceneObject? Openform;

    private RowList? _rows;

    /// <summary>The row template the rows are copies of.</summary>
    protected abstract SceneObject? RowTemplate { get; }

    /// <summary>The rows, once the content and its template are given.</summary>
    protected RowList? Rows => _rows ??= LibraryContent is not null && RowTemplate is { } template ? new RowList(LibraryContent, template) : null;

    /// <summary>Removes the rows of the previous build; the template stays.</summary>
    public void ResetContent() => Rows?.Clear();

    /// <summary>The instance on the list form's button <paramref name="instance"/>, which leads where its <see cref="Openform"/> says.</summary>
    protected TList? ButtonInstance<TList>(string instance)
        where TList : CatalogueList => Closeform?.Child(instance)?.Get<TList>();

    /// <summary>Hides the list form and shows the one this instance leads to.</summary>
    protected void LeaveList()
    {
        Closeform?.SetActive(false);
        Openform?.SetActive(true);
    }
}
