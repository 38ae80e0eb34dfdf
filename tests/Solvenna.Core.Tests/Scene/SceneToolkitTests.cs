/*
 * Exercises the scene tree and its widgets without a display: path lookup, template copies, scroll
 * clamping, button gating and world positions. xUnit creates a new instance per test, so the
 * constructor starts a separate app and host each time and Dispose releases the app afterwards.
 * Each test grows a small tree under AddRoot and asserts on it directly; only the scrolling test
 * has to advance frames.
 */
using System.Numerics;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene;

public sealed class SceneToolkitTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    public SceneToolkitTests()
    {
        _host = _app.Start(content: false);
    }

    public void Dispose() => _app.Dispose();

    private sealed class Row : Component
    {
        public Label? Caption;
        public SceneObject? Outside;
        public int Clicks;

        public void Pressed() => Clicks++;
    }

    [Fact]
    public void ObjectsAreFoundByPathOrBareName()
    {
        var form = _host.Scene.AddRoot("Form");
        var panel = form.Add("Panel");
        var label = panel.Add("ErrorText");
        // Hidden before the lookups, so they also prove that Find reaches objects below an
        // inactive root.
        form.SetActive(false);
        Assert.Same(label, _host.Scene.Find("Form/Panel/ErrorText"));
        // Leaves out the Panel level: a later name in a path may match a deeper descendant, not
        // just a direct child.
        Assert.Same(label, _host.Scene.Find("Form/ErrorText"));
        Assert.Same(label, _host.Scene.Find("ErrorText"));
        Assert.Null(_host.Scene.Find("Form/Nothing"));
        Assert.Same(panel, form.Child(0));
        Assert.Same(panel, form.Child("Panel"));
    }

    [Fact]
    public void CopiedTemplatePointsAtItsOwnParts()
    {
        var list = _host.Scene.AddRoot("List");
        var elsewhere = _host.Scene.AddRoot("Elsewhere");
        var template = list.Add("Template");
        var caption = template.Add("Text").AddComponent(new Label { Text = "template" });
        // Caption lies inside the template and Outside does not. Instantiate redirects the first
        // to the copy's own part and keeps the second as it is.
        var row = template.AddComponent(new Row { Caption = caption, Outside = elsewhere });
        template.AddComponent(new Button()).OnClick(row, r => r.Pressed());

        var copy = _host.Scene.Instantiate(template, list);
        copy.LocalPosition = new Vector3(0, -60, 0);
        var copyRow = copy.Get<Row>()!;
        Assert.NotSame(row, copyRow);
        Assert.Same(copy.Child("Text")!.Get<Label>(), copyRow.Caption);
        Assert.Same(elsewhere, copyRow.Outside);
        copyRow.Caption!.Text = "row 1";
        Assert.Equal("template", caption.Text);

        copy.Get<Button>()!.Click();
        // OnClick was given row as an explicit target, so the copied button calls Pressed on
        // copyRow and the template's count stays 0.
        Assert.Equal((0, 1), (row.Clicks, copyRow.Clicks));
    }

    [Fact]
    public void ScrollViewClampsItsContentOnTheNextFrame()
    {
        var root = _host.Scene.AddRoot("Screen");
        var viewObject = root.Add("List", 0, 0, 400, 300);
        var content = viewObject.Add("Content", 0, 0, 400, 900);
        var view = viewObject.AddComponent(new ScrollView { Content = content });
        view.ScrollY = 0;
        // Content height 900 minus view height 300 leaves 600 to scroll.
        Assert.Equal(600, view.MaxScroll);
        view.ScrollY = 2000;
        _host.Frame();
        Assert.Equal(600, view.ScrollY);
        view.ScrollY = -50;
        _host.Frame();
        Assert.Equal(0, view.ScrollY);
        // Content of 100 is now shorter than the view of 300, so the range collapses to zero and
        // the 10 is pulled back to 0.
        content.Size = new Vector2(400, 100);
        view.ScrollY = 10;
        _host.Frame();
        Assert.Equal(0, view.ScrollY);
    }

    [Fact]
    public void HiddenButtonsDoNotReactAndDestroyedObjectsLeaveTheScene()
    {
        var form = _host.Scene.AddRoot("Form");
        var clicks = 0;
        var button = form.Add("Go").AddComponent(new Button());
        button.OnClick(() => clicks++);
        Assert.True(button.Click());
        form.SetActive(false);
        Assert.False(button.Click());
        // Disabled before it is shown again, so the next refusal can only come from Interactable
        // and not from visibility.
        button.Interactable = false;
        form.SetActive(true);
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
        form.Child("Go")!.Destroy();
        Assert.Null(_host.Scene.Find("Form/Go"));
    }

    [Fact]
    public void WorldCentreAddsParentOffsetsWithYUp()
    {
        var form = _host.Scene.AddRoot("Form");
        form.LocalPosition = new Vector3(10, 20, 0);
        var child = form.Add("Child", 5, -30);
        // X is 10 + 5 = 15 and Y is 20 - 30 = -10.
        Assert.Equal(new Vector2(15, -10), child.WorldCentre);
    }
}
