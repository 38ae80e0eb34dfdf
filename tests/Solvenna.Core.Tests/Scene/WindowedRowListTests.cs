/*
 * Scrolls a list of 1000 items in a headless scene and checks which row objects exist, where they
 * sit and which item each stands for. The constructor builds view, content and hidden template,
 * then hands the last two to the RowList, whose bind callback writes the item's index into
 * Row.Number; the tests read that number back. AssertWindow compares the live rows with the range
 * that Visible works out from the scroll position, so a frame must run after each scroll before it
 * is called.
 */
using System.Numerics;
using Solvenna.Core.Automation;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene;

/// <summary>
/// A windowed list holds rows only for the items in and near its view, moves them to the items
/// that come in as it scrolls, and a row so moved acts for the item it shows now.
/// </summary>
public sealed class WindowedRowListTests : IDisposable
{
    private const int Items = 1000;
    private const float Pitch = 60;
    private const float ViewHeight = 300;

    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;
    private readonly ScrollView _view;
    private readonly SceneObject _content;
    private readonly SceneObject _template;
    private readonly RowList _rows;

    public WindowedRowListTests()
    {
        _host = _app.Start(content: false);
        var list = _host.Scene.AddRoot("List");
        list.Size = new Vector2(480, ViewHeight);
        _content = list.Add("Content", 0, 0, 480, Items * Pitch);
        _view = list.AddComponent(new ScrollView { Content = _content });
        _template = _content.Add("Row", 0, 0, 480, 50);
        var row = _template.AddComponent(new Row());
        _template.Add("Check").AddComponent(new Toggle());
        // The handler receives the row of the copy that was clicked, which is what lets a test
        // tell whose button it was.
        _template.Add("Go").AddComponent(new Button()).OnClick(row, r => r.Seen.Add(r.Number));
        _template.SetActive(false);
        _view.ScrollY = 0;
        _rows = new RowList(_content, _template);
        _rows.Show(Items, RowY, (o, i) => o.Get<Row>()!.Number = i);
        _host.Frame();
    }

    public void Dispose() => _app.Dispose();

    private sealed class Row : Component
    {
        public List<int> Seen = new();
        public int Number;
    }

    /// <summary>
    /// Content is measured from its centre with y upwards: item 0 sits at 30000 - 30 = 29970, item
    /// 1 at 29910 and item 999 at -29970.
    /// </summary>
    private static float RowY(int i) => (Items * Pitch / 2) - 30 - (Pitch * i);

    // The rows shown; a few hidden spares may wait beside them.
    private SceneObject[] Live => _content.Children.Skip(1).Where(r => r.ActiveSelf).ToArray();

    // The items whose rows reach into the view at the current scroll position: item i covers
    // 60 i + 5 to 60 i + 55 below the content's top.
    private (int First, int Last) Visible()
    {
        var top = _view.ScrollY;
        // A row that only touches the edge is not counted. At scroll 0 this gives floor(-55 / 60)
        // + 1 = 0 and ceiling(295 / 60) - 1 = 4; at scroll 25 the last becomes 5.
        return ((int)MathF.Floor((top - 55) / Pitch) + 1, (int)MathF.Ceiling((top + ViewHeight - 5) / Pitch) - 1);
    }

    private void AssertWindow()
    {
        var (first, last) = Visible();
        var numbers = Live.Select(r => r.Get<Row>()!.Number).Order().ToArray();
        // The margin is cut off at both ends of the list, where there are no further items to hold
        // ready.
        var from = Math.Max(0, first - RowList.Margin);
        var to = Math.Min(Items - 1, last + RowList.Margin);
        Assert.Equal(Enumerable.Range(from, to - from + 1), numbers);
        Assert.All(Live, r =>
        {
            Assert.True(r.ActiveInHierarchy);
            Assert.Equal(RowY(r.Get<Row>()!.Number), r.LocalPosition.Y);
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(30_000)]
    [InlineData(Items * Pitch)]
    public void OnlyTheItemsInAndNearTheViewHaveRowsEachAtItsPlace(float scroll)
    {
        _view.ScrollY = scroll;
        _host.Frame();

        Assert.Equal(Items, _rows.Items);
        // 300 / 60 + 2 allows for rows partly in view at both edges; the margin adds its rows on
        // each side.
        Assert.InRange(Live.Length, 1, (ViewHeight / Pitch) + 2 + (2 * RowList.Margin));
        AssertWindow();
    }

    [Fact]
    public void ScrollingOverTheWholeListMovesTheSameFewRowsToTheItemsComingIn()
    {
        var seen = new HashSet<SceneObject>(Live);
        for (var step = 0; _view.ScrollY < _view.MaxScroll; step++)
        {
            // Less than one pitch of 60, so the window is checked at many offsets within a row.
            _view.ScrollBy(23);
            _host.Frame();
            AssertWindow();
            seen.UnionWith(Live);
        }

        // Counts every row object met on the way; rows made anew for each item would push it
        // towards 1000.
        Assert.InRange(seen.Count, Live.Length, Live.Length + 6);
        // The template is a child too, hence the - 1.
        Assert.InRange(_content.ChildCount - 1, Live.Length, Live.Length + 4);
        Assert.Equal(Items - 1, Live.Max(r => r.Get<Row>()!.Number));
    }

    [Fact]
    public void ARowMovedToAnotherItemIsAFreshCopyThatActsForIt()
    {
        var row = _rows.RowOf(0)!;
        row.Child("Check")!.Get<Toggle>()!.IsOn = true;
        row.Child("Go")!.Get<Button>()!.Click();

        _view.ScrollY = 500 * Pitch;
        _host.Frame();

        Assert.Null(_rows.RowOf(0));
        Assert.False(row.Destroyed);
        var now = row.Get<Row>()!.Number;
        // Scroll 30000 shows items 500 to 504, and the margin widens that a little.
        Assert.InRange(now, 490, 510);
        Assert.Same(row, _rows.RowOf(now));
        // The tick and the click belonged to item 0 and must not follow the object to its new
        // item.
        Assert.False(row.Child("Check")!.Get<Toggle>()!.IsOn);
        Assert.Empty(row.Get<Row>()!.Seen);
        row.Child("Go")!.Get<Button>()!.Click();
        Assert.Equal([now], row.Get<Row>()!.Seen);
    }

    [Fact]
    public void ANumberedPathFindsTheItemAndScrollsItIntoViewOnlyWhenItIsOutside()
    {
        // Path numbers start at 1, so Row#3 is item 2, already in view: nothing scrolls.
        var near = ScenePath.Find(_host.Scene, "Row#3/Go");
        Assert.Equal(2, near!.Parent!.Get<Row>()!.Number);
        Assert.Equal(0, _view.ScrollY);

        var far = ScenePath.Find(_host.Scene, "Row#700")!;

        // The look-up itself scrolled and made the row; no frame has run yet.
        Assert.Equal(699, far.Get<Row>()!.Number);
        var y = _content.LocalPosition.Y + far.LocalPosition.Y;
        // Half a row, 25, is taken off each edge, so the whole row lies inside the view.
        Assert.InRange(y, -(ViewHeight / 2) + 25 - 0.01f, (ViewHeight / 2) - 25 + 0.01f);
        _host.Frame();
        AssertWindow();
        Assert.Same(far, ScenePath.Find(_host.Scene, "List/Row#700"));
        Assert.Null(ScenePath.Find(_host.Scene, "Row#1001"));
    }

    [Fact]
    public void ShowingFewerItemsDropsTheSurplusAndAFillEndsTheWindow()
    {
        // Numbers from 100 show that the kept rows were bound again.
        _rows.Show(3, RowY, (o, i) => o.Get<Row>()!.Number = 100 + i);
        _host.Frame();
        Assert.Equal([100, 101, 102], Live.Select(r => r.Get<Row>()!.Number));

        _rows.Fill(2, (o, i) => o.Get<Row>()!.Number = 200 + i);
        Assert.False(_rows.Windowed);
        _view.ScrollY = 0;
        _host.Frame();
        Assert.Equal([200, 201], Live.Select(r => r.Get<Row>()!.Number));

        _rows.Clear();
        Assert.Same(_template, Assert.Single(_content.Children));
        // The one left is the template's own button.
        Assert.Single(_host.Scene.FindAll("Go"));
    }

    [Fact]
    public void ARowDestroyedByOtherCodeIsMadeAgainAndNoItemHasTwoRows()
    {
        _rows.RowOf(1)!.Destroy();

        // Refresh alone must repair the window; no frame runs in between.
        _rows.Refresh();

        AssertWindow();
        Assert.Equal(Live.Length, Live.Select(r => r.Get<Row>()!.Number).Distinct().Count());
        Assert.Equal(Live.Length, _content.ChildCount - 1);
    }
}
