using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// A form of its own at twice the text: a list whose rows grow and still scroll to the last, an
/// open drop-down whose larger rows take real taps, and a form taller than the window that the
/// wheel scrolls to a button at its foot; at 100 % again everything is where it was built.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class TextScaleLayoutWindowTests
{
    private sealed record Screen(Dropdown Speed, ScrollView List, Button[] Rows, Button Foot, int[] Clicks);

    private static Screen Build(DesktopHost host)
    {
        var scene = host.Scene;
        scene.BeginBuild();
        var form = Ui.Form(scene, "TestForm", "A form at any text size", active: true);
        Ui.Text(form, "Note", "Every text here grows with the text size and pushes what lies below it down.", 0, 360, 480, 50, 20);
        var speed = Ui.Dropdown(form, "Speed", 0, 300, 300, 48, "Slow", "Calm", "Brisk");
        var list = Ui.Scroll(form, "List", 0, -20, 440, 560);
        var content = list.Content!;
        content.Size = new Vector2(440, 60 * 60);
        content.LocalPosition = new Vector3(0, (560 / 2f) - (content.Size.Y / 2), 0);
        var rows = new Button[60];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = Ui.Button(content, "Row" + i, $"Row {i + 1}: a program with a long name", 0, (content.Size.Y / 2) - 30 - (i * 60), 420, 54);
        }
        var clicks = new int[1];
        var foot = Ui.Button(form, "Foot", "At the foot of the form", 0, -420, 440, 56);
        foot.OnClick(() => clicks[0]++);
        scene.EndBuild();
        host.Xdotool("mousemove", "1279", "1023");
        host.RunFor(0.1);
        return new Screen(speed, list, rows, foot, clicks);
    }

    [WindowFact]
    public void AtTwiceTheTextTheListTheDropDownAndTheFormGrowScrollAndTakeRealTaps()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        var designed = host.Renderer.Hits.Of(screen.Foot)!.Value.Rect;
        var designedRow = host.Renderer.Hits.Of(screen.Rows[0])!.Value.Rect;

        host.Text.TextScale = 2;
        host.RunFor(0.2);
        host.Screenshot(DesktopEnvironment.Screenshot(Path.Combine("text-scale", "layout-200.png")));

        // The rows are taller, one under another, and the list scrolls on to the last of them.
        var first = host.Renderer.Hits.Of(screen.Rows[0])!.Value.Rect;
        var second = host.Renderer.Hits.Of(screen.Rows[1])!.Value.Rect;
        Assert.True(first.Height > designedRow.Height * 1.5f, $"the row is {first.Height:F0} px high");
        Assert.True(second.Y >= first.Y + first.Height - 0.5f, "two rows are drawn over each other");
        Assert.True(screen.List.ExtraHeight > 0);
        screen.List.ScrollBy(1e6f);
        host.RunFor(0.2);
        var view = host.Renderer.Hits.Of(screen.List)!.Value.Rect;
        var last = host.Renderer.Hits.Of(screen.Rows[^1])!.Value.Rect;
        Assert.True(last.Y >= view.Y && last.Y + last.Height <= view.Y + view.Height + 1, $"the last row ({last.Y:F0}) is not in the view ({view.Y:F0}–{view.Y + view.Height:F0})");
        screen.List.ScrollY = 0;

        // An open drop-down's rows grow with the text and a tap on the third picks it.
        var field = host.Renderer.Hits.Of(screen.Speed)!.Value.Rect;
        host.Tap(TestHosts.OnScreen(field.X + (field.Width / 2), field.Y + (field.Height / 2)));
        Assert.True(host.RunUntil(() => screen.Speed.Expanded, 2), "the drop-down did not open");
        var open = host.Renderer.OpenDropdown!.Value;
        Assert.Equal(2 * host.Renderer.Map.Scale, open.Scale, 3);
        var options = DropdownList.Bounds(open.Field, 3, open.Scale, host.Renderer.Map.WindowHeight);
        host.Screenshot(DesktopEnvironment.Screenshot(Path.Combine("text-scale", "layout-200-dropdown.png")));
        host.Tap(TestHosts.OnScreen(options.X + (options.Width / 2), options.Y + (2.5f * DropdownList.RowUnits * open.Scale)));
        Assert.Equal(2, screen.Speed.Value);

        // The form is taller than the window: the wheel outside the list brings its foot into sight.
        var page = host.Renderer.ScrollablePage;
        Assert.NotNull(page);
        var foot = host.Renderer.Hits.Of(screen.Foot)!.Value.Rect;
        Assert.True(foot.Y + foot.Height > Raylib.GetRenderHeight(), $"the foot button is at {foot.Y:F0} px, inside the window");
        // Beside the list, in the form's margin, whichever way the form has scrolled.
        var margin = host.Renderer.Map.ToScreen(new Vector2(245, 0), Vector2.Zero);
        var beside = TestHosts.OnScreen(margin.X, margin.Y);
        for (var i = 0; i < 12 && host.Renderer.PageScroll(host.Scene.Find("TestForm")!) < page!.Value.Growth; i++)
        {
            host.Xdotool("mousemove", TestHosts.S(beside.X), TestHosts.S(beside.Y), "click", "5");
        }
        foot = host.Renderer.Hits.Of(screen.Foot)!.Value.Rect;
        Assert.True(foot.Y >= 0 && foot.Y + foot.Height <= Raylib.GetRenderHeight(), $"the foot button is at {foot.Y:F0}–{foot.Y + foot.Height:F0} px, the form scrolled {host.Renderer.PageScroll(host.Scene.Find("TestForm")!):F0} of {page!.Value.Growth:F0}");
        host.Screenshot(DesktopEnvironment.Screenshot(Path.Combine("text-scale", "layout-200-foot.png")));
        host.Tap(TestHosts.OnScreen(foot.X + (foot.Width / 2), foot.Y + (foot.Height / 2)));
        Assert.Equal(1, screen.Clicks[0]);

        // Back at 100 %: the layout as built, nothing scrolled.
        host.Text.TextScale = 1;
        host.RunFor(0.2);
        Assert.Equal(designed, host.Renderer.Hits.Of(screen.Foot)!.Value.Rect);
        Assert.Equal(designedRow, host.Renderer.Hits.Of(screen.Rows[0])!.Value.Rect);
        Assert.Equal(0, screen.List.ExtraHeight);
        Assert.Null(host.Renderer.ScrollablePage);
    }
}
