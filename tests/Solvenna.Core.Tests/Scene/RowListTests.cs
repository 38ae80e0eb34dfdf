/*
 * The constructor builds an inactive template row with a toggle, a button and a badge, and Fill
 * makes rows from it through a RowList. The tests then spoil some rows, refill the list and check
 * which rows were kept, reset, replaced or destroyed. The template lives in the same container as
 * its rows, as the first child, and must survive both refilling and clearing.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene;

/// <summary>A list refilled reuses its rows, and a reused row is indistinguishable from a fresh copy.</summary>
public sealed class RowListTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _content;
    private readonly SceneObject _template;

    public RowListTests()
    {
        _host = _app.Start(content: false);
        _content = _host.Scene.AddRoot("List").Add("Content");
        _template = _content.Add("Row");
        var row = _template.AddComponent(new Row());
        _template.Add("Check").AddComponent(new Toggle()).OnValueChanged(row, (r, on) => r.Seen.Add("check " + on));
        // The handler gets its row as an argument instead of capturing it, so a copy's button can
        // report to the copy's own Row and not to the template's.
        _template.Add("Go").AddComponent(new Button()).OnClick(row, r => r.Seen.Add("go " + r.Number));
        _template.Add("Badge");
        _template.SetActive(false);
    }

    public void Dispose() => _app.Dispose();

    private sealed class Row : Component
    {
        public List<string> Seen = new();
        public int Number;
        /// <summary>
        /// Counts calls of Awake, to compare a reused row with one that was copied only once.
        /// </summary>
        public int Wakes;

        protected internal override void Awake() => Wakes++;
    }

    private RowList Fill(int count)
    {
        var rows = new RowList(_content, _template);
        rows.Fill(count, (row, i) => row.Get<Row>()!.Number = i + 1);
        return rows;
    }

    [Fact]
    public void ARefillReusesTheRowsAsFreshCopiesAndDropsTheSurplus()
    {
        var rows = Fill(3);
        var before = Enumerable.Range(0, 3).Select(i => rows[i]).ToArray();
        var first = before[0].Get<Row>()!;
        // Toggle, visibility, position and a pending task are each disturbed, because a reused row
        // must carry none of them over.
        before[0].Child("Check")!.Get<Toggle>()!.IsOn = true;
        before[0].Child("Badge")!.SetActive(false);
        before[0].LocalPosition = new System.Numerics.Vector3(0, -500, 0);
        var late = false;
        first.StartTask(async () =>
        {
            await Wait.Seconds(1);
            late = true;
        });

        // Two rows are wanted where three exist: the first two are reused with numbers 10 and 11,
        // and the third is surplus.
        rows.Fill(2, (row, i) => row.Get<Row>()!.Number = 10 + i);

        Assert.Equal(2, rows.Count);
        Assert.Same(before[0], rows[0]);
        Assert.Same(before[1], rows[1]);
        Assert.True(before[2].Destroyed);
        Assert.Same(_template, _content.Child(0));
        var again = rows[0].Get<Row>()!;
        Assert.Same(first, again);
        Assert.Empty(again.Seen);
        // Woken again, exactly as a fresh copy was.
        Assert.Equal((10, before[2].Get<Row>()!.Wakes), (again.Number, again.Wakes));
        Assert.False(rows[0].Child("Check")!.Get<Toggle>()!.IsOn);
        Assert.True(rows[0].Child("Badge")!.ActiveSelf);
        Assert.Equal(_template.LocalPosition, rows[0].LocalPosition);
        Assert.NotSame(_template.Get<Row>()!.Seen, again.Seen);

        rows[1].Child("Go")!.Get<Button>()!.Click();
        Assert.Equal(new[] { "go 11" }, rows[1].Get<Row>()!.Seen);
        Assert.Empty(again.Seen);
        // Runs past the one-second wait, so the task started before the refill would have finished
        // by now had it not been stopped.
        _host.Run(1.5);
        Assert.False(late);
    }

    [Fact]
    public void ARowWhoseShapeChangedIsReplacedAndClearKeepsTheTemplate()
    {
        var rows = Fill(2);
        var changed = rows[1];
        // An extra child makes the row differ from the template, so it is destroyed and copied
        // anew instead of being reset.
        changed.Add("Extra");
        rows.Fill(3, (_, _) => { });
        Assert.True(changed.Destroyed);
        Assert.Equal(3, rows.Count);
        Assert.Equal(_template.ChildCount, rows[1].ChildCount);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(rows[i].ActiveInHierarchy));

        rows.Clear();
        Assert.Equal(0, rows.Count);
        Assert.Same(_template, Assert.Single(_content.Children));
        // Finding a single Go in the whole scene shows that the cleared rows took their children
        // with them.
        Assert.Single(_host.Scene.FindAll("Go"));
    }
}
