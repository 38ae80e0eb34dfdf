/*
 * Drives the technique list and the affirmation library with key presses alone and follows the
 * focus through the scene. Each test opens a list through BrowsingApp, tabs to its first row with
 * TabTo, then uses arrows, End and Enter. The checks read the focused object after each move and
 * finally the form that Enter opened.
 */
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;
using static Solvenna.Core.Tests.Catalogue.BrowsingApp;

namespace Solvenna.Core.Tests.Catalogue;

/// <summary>The catalogue lists by keys alone: the arrows move through a long technique list, and a library row's drop-down is opened and chosen from.</summary>
public sealed class CatalogueKeyboardTests(MediaServer server) : IClassFixture<MediaServer>
{
    /// <summary>
    /// Presses Tab until the focused object satisfies the condition. The limit of 30 presses turns
    /// an unreachable target into a failure that names the last focus, instead of an endless loop.
    /// At least one Tab is sent, even if the focus already fits.
    /// </summary>
    private static void TabTo(BrowsingApp app, Func<SceneObject, bool> where)
    {
        for (var i = 0; i < 30; i++)
        {
            app.Host.Key(FocusKey.Tab);
            if (app.Host.Scene.Focus.FocusedObject is { } o && where(o))
            {
                return;
            }
        }
        Assert.Fail("Tab never reached it; the focus is on " + app.Host.Scene.Focus.FocusedObject?.Name);
    }

    private static string Title(SceneObject row) => row.Child("Text")!.Get<Label>()!.Text;

    [Fact]
    public void TheArrowsMoveThroughALongTechniqueListAndEnterOpensThePreview()
    {
        using var app = new BrowsingApp(server);
        var titles = Enumerable.Range(1, 60).Select(i => "T" + i).ToArray();
        app.UseCatalogue(Techniques(titles));
        app.Open("InductionsForm");
        var focus = app.Host.Scene.Focus;
        TabTo(app, o => o.Name == "InductionButton");
        Assert.Equal("T1", Title(focus.FocusedObject!));
        app.Host.Key(FocusKey.Down);
        app.Host.Key(FocusKey.Down);
        Assert.Equal("T3", Title(focus.FocusedObject!));
        // End must reach the last of the 60 rows, so the next Up gives T59, and that is the row
        // whose preview Enter opens.
        app.Host.Key(FocusKey.End);
        Assert.Equal("T60", Title(focus.FocusedObject!));
        app.Host.Key(FocusKey.Up);
        Assert.Equal("T59", Title(focus.FocusedObject!));
        app.Host.Key(FocusKey.Enter);
        Assert.True(app.Host.RunUntil(() => app.Host.IsShown("PreviewForm"), 5));
        Assert.Equal("T59", app.Host.Get<Label>("PreviewForm/PreviewTitle").Text);
        Assert.Same(app.Host.Find("PreviewForm"), focus.Screen);
    }

    [Fact]
    public void ALibraryRowsDropDownOpensWithEnterAndItsSubCategoryIsChosenWithTheArrows()
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Library("A/x", "A/y", "B/z"));
        app.Open("OurLibraryForm");
        var focus = app.Host.Scene.Focus;
        TabTo(app, o => o.Name == "DropDownSel");
        // Down moves to the next row; Up comes back; Enter opens the row's list.
        app.Host.Key(FocusKey.Down);
        Assert.Equal("B", focus.FocusedObject!.Get<Dropdown>()!.CaptionText);
        app.Host.Key(FocusKey.Up);
        var first = focus.FocusedObject!.Get<Dropdown>()!;
        Assert.Equal("A", first.CaptionText);
        app.Host.Key(FocusKey.Enter);
        Assert.True(first.Expanded);
        // The options are the category title A, then x and y. The list opens at A, so two Downs
        // reach y.
        app.Host.Key(FocusKey.Down);
        app.Host.Key(FocusKey.Down);
        app.Host.Key(FocusKey.Enter);
        Assert.True(app.Host.IsShown("DesignForm"));
        Assert.Equal("y", first.Owner.Child("Label")!.Get<Label>()!.Text);
    }
}
