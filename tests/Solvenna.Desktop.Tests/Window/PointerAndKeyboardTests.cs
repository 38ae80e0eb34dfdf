/*
 * Checks that X pointer and key events sent through xdotool change the widgets, the focus and the
 * scene as expected. Each test opens its own empty host, has Build lay out and draw one form with
 * a widget of each kind, and works on the handles in the returned Screen. CentreOf turns a widget
 * into a screen position by way of the renderer's hit regions, so a frame must be drawn after a
 * widget appears or moves and before it is aimed at. The tests then compare widget values and the
 * events gathered by their own handlers.
 */
using System.Numerics;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>Real pointer and key events (through the X server, as a person's would come) reach the widgets.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PointerAndKeyboardTests
{
    /// <summary>
    /// Clicks is the array the row handlers write to, so Clicks[i] holds the presses of "Row" + i
    /// at any moment, not a copy taken at build time.
    /// </summary>
    private sealed record Screen(TextInput Email, TextInput Name, ScrollView List, Slider Volume, Toggle Remember, Dropdown Speed, Image Badge, int[] Clicks);

    private static Screen Build(DesktopHost host)
    {
        var scene = host.Scene;
        scene.BeginBuild();
        var background = scene.AddRoot("Background");
        background.Size = new Vector2(Ui.Width, Ui.Height);
        background.AddComponent(new Image { Sprite = "gradient:Background1", Roundness = 0 });
        var form = Ui.Form(scene, "TestForm", "Typing and lists", active: true);
        var email = Ui.Input(form, "Email", "E-mail address", 0, 330);
        var name = Ui.Input(form, "Name", "Name", 0, 255);
        var volume = Ui.Slider(form, "Volume", 0, 190, 400, 40, 0.5f);
        var remember = Ui.Toggle(form, "Remember", "Remember me", -110, 135, 220, 44);
        var speed = Ui.Dropdown(form, "Speed", 110, 135, 200, 44, "Slow", "Calm", "Brisk");
        var badge = Ui.Panel(form, "Badge", -200, 400, 60, 40, Ui.Accent).Get<Image>()!;
        var list = Ui.Scroll(form, "List", 0, -160, 440, 560);
        var content = list.Content!;
        // A hundred rows at a pitch of 60 units make the content 6000 units high inside a 560-unit
        // view.
        content.Size = new Vector2(440, 100 * 60);
        // Positions are centres with y pointing up. 280 - 3000 = -2720 puts the content's top edge
        // at 280, level with the top of the view, so the list starts at Row0.
        content.LocalPosition = new Vector3(0, (560 / 2f) - (content.Size.Y / 2), 0);
        var clicks = new int[100];
        for (var i = 0; i < 100; i++)
        {
            // Row0 is centred 30 units below the content's top (2970) and Row1 at 2910. A height
            // of 54 leaves a gap of 6 between rows.
            var row = Ui.Button(content, "Row" + i, "Row " + (i + 1), 0, (content.Size.Y / 2) - 30 - (i * 60), 420, 54);
            // The handler needs its own copy: a for loop has one i, which is 100 by the time a row
            // is pressed and would index past the array.
            var n = i;
            row.OnClick(() => clicks[n]++);
        }
        scene.EndBuild();
        // CentreOf throws for a widget without a hit region, so the form is drawn before a test
        // can aim at it.
        for (var i = 0; i < 3; i++)
        {
            host.Frame();
        }
        return new Screen(email, name, list, volume, remember, speed, badge, clicks);
    }

    /// <summary>
    /// The region is in the renderer's coordinates and xdotool wants those of the screen, hence
    /// OnScreen. A widget that was not drawn, such as a row scrolled out of view, ends the test
    /// here with its name.
    /// </summary>
    private static (int X, int Y) CentreOf(DesktopHost host, Component widget)
    {
        var region = host.Renderer.Hits.Of(widget) ?? throw new InvalidOperationException(widget.Owner.Name + " was not drawn");
        var c = Rects.Centre(region.Rect);
        return TestHosts.OnScreen(c.X, c.Y);
    }

    private static string S(int v) => TestHosts.S(v);

    [WindowFact]
    public void TypingEditsTheFocusedInputAndTabMovesOn()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        var ended = new List<string>();
        screen.Email.EndEdit += ended.Add;

        host.Tap(CentreOf(host, screen.Email));
        Assert.Same(screen.Email, host.State.Focused);
        host.Xdotool("type", "--delay", "15", "hello@example.org");
        Assert.Equal("hello@example.org", screen.Email.Text);
        // BackSpace drops the "g", two Lefts put the caret before "or", Delete takes the "o", and
        // Home with Delete takes the leading "h".
        host.Xdotool("key", "BackSpace", "Left", "Left", "Delete", "Home", "Delete");
        Assert.Equal("ello@example.r", screen.Email.Text);
        // With all the text selected, the typing that follows replaces it instead of adding to it.
        host.Chord("ctrl", "a");
        host.Xdotool("type", "me@example.org");
        Assert.Equal("me@example.org", screen.Email.Text);
        host.Screenshot(DesktopEnvironment.Screenshot("typing.png"));

        host.Xdotool("key", "Tab");
        Assert.Same(screen.Name, host.State.Focused);
        // One entry, after several edits, shows that EndEdit reports the finished text when focus
        // leaves and not each keystroke.
        Assert.Equal(new[] { "me@example.org" }, ended);
        host.Xdotool("type", "Ann");
        host.Xdotool("key", "Return");
        Assert.Equal("Ann", screen.Name.Text);
        Assert.Null(host.State.Focused);
    }

    [WindowFact]
    public void DraggingScrollsTheListWithoutPressingARowAndATapPressesIt()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        // The mouse moves in pixels but ScrollY counts layout units, so distances are divided by
        // the scale: at 0.5, 240 pixels would be 480 units.
        var scale = host.Renderer.Map.Scale;
        var row = screen.List.Content!.Child("Row3")!.Get<Button>()!;
        var (x, y) = CentreOf(host, row);

        // The button stays down while the pointer climbs 240 pixels in three moves. The pauses
        // between them let the positions arrive as separate steps of one drag.
        host.Xdotool("mousemove", S(x), S(y), "mousedown", "1", "sleep", "0.05",
            "mousemove", S(x), S(y - 30), "sleep", "0.05",
            "mousemove", S(x), S(y - 120), "sleep", "0.05",
            "mousemove", S(x), S(y - 240), "sleep", "0.05", "mouseup", "1");
        Assert.InRange(screen.List.ScrollY, (240 / scale) - 25, (240 / scale) + 25);
        // The drag began on Row3, so a press taken from it would show as a 1 in Clicks[3].
        Assert.All(screen.Clicks, c => Assert.Equal(0, c));

        // Far rows were never drawn; the drag brought new ones into view and a tap presses one.
        var before = screen.List.ScrollY;
        // Only nine or ten rows of 60 units fit in 560, so about ninety of the hundred should be
        // skipped when drawing.
        Assert.True(host.Renderer.Culled > 50, "rows outside the list were drawn");
        // The centre of Row9 lies 570 units below the content's top, just past the view's 560
        // until the drag has scrolled it in.
        var visible = screen.List.Content!.Child("Row9")!.Get<Button>()!;
        host.Tap(CentreOf(host, visible));
        Assert.Equal(1, screen.Clicks[9]);
        Assert.Equal(before, screen.List.ScrollY);

        // X reports a wheel turn downwards as button 5, so these are two notches.
        host.Xdotool("click", "5", "click", "5");
        Assert.Equal(before + (2 * Solvenna.Desktop.Input.InputRouter.WheelUnits), screen.List.ScrollY, 0.5);
    }

    [WindowFact]
    public void TapsFlipTheToggleAndChooseFromTheDropdown()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        host.Tap(CentreOf(host, screen.Remember));
        Assert.True(screen.Remember.IsOn);

        host.Tap(CentreOf(host, screen.Speed));
        Assert.True(screen.Speed.Expanded);
        var field = host.Renderer.Hits.Of(screen.Speed)!.Value;
        // The list's rectangle is computed from the closed field's, with the three options and the
        // window height, because the options are not widgets that CentreOf could look up.
        var list = DropdownList.Bounds(field.Rect, 3, field.Scale, host.Renderer.Map.WindowHeight);
        host.Screenshot(DesktopEnvironment.Screenshot("dropdown.png"));
        // Rows are counted from the list's top: the third spans 2 to 3 row heights, so its middle
        // is at 2.5. Its index is 2, "Brisk".
        var third = TestHosts.OnScreen(list.X + (list.Width / 2), list.Y + (2.5f * DropdownList.RowUnits * field.Scale));
        host.Tap(third);
        Assert.False(screen.Speed.Expanded);
        Assert.Equal(2, screen.Speed.Value);
        Assert.Equal("Brisk", screen.Speed.CaptionText);

        // A tap beside an open list only closes it.
        host.Tap(CentreOf(host, screen.Speed));
        // The toggle is still on from the first tap, so a tap that got through the open list would
        // turn it off.
        host.Tap(CentreOf(host, screen.Remember));
        Assert.False(screen.Speed.Expanded);
        Assert.True(screen.Remember.IsOn);
    }

    [WindowFact]
    public void EscapeIsTheBackKeyWhileHeldAndPasteComesFromTheClipboard()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        Assert.False(host.Device.BackKeyHeld);
        host.Xdotool("keydown", "Escape", "sleep", "0.1");
        Assert.True(host.Device.BackKeyHeld);
        host.Xdotool("keyup", "Escape");
        Assert.False(host.Device.BackKeyHeld);
        // Raylib's default exit key is Escape, so this shows that the back key does not also close
        // the window.
        Assert.False(host.ShouldClose);

        Raylib_cs.Raylib.SetClipboardText("pasted@example.org");
        host.Tap(CentreOf(host, screen.Email));
        host.Chord("ctrl", "v");
        Assert.Equal("pasted@example.org", screen.Email.Text);
    }

    [WindowFact]
    public void PressingAndDraggingTheSliderSetsItsValue()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        var region = host.Renderer.Hits.Of(screen.Volume)!.Value;
        // Points at 10% and 80% of the width should give values near 0.1 and 0.8, both well away
        // from the starting 0.5.
        var (left, y) = TestHosts.OnScreen(region.Rect.X + (region.Rect.Width * 0.1f), region.Rect.Y + (region.Rect.Height / 2));
        var (right, _) = TestHosts.OnScreen(region.Rect.X + (region.Rect.Width * 0.8f), region.Rect.Y + (region.Rect.Height / 2));
        var values = new List<float>();
        var events = new List<string>();
        screen.Volume.ValueChanged += values.Add;
        screen.Volume.ValueChanged += _ => events.Add("value");
        screen.Volume.PointerDown += v => events.Add("down " + v);
        // The pointer lands on whole pixels, so the final value is only close to 0.8 and is
        // rounded before it is compared as text.
        screen.Volume.PointerUp += v => events.Add("up " + Math.Round(v, 1));
        host.Xdotool("mousemove", S(left), S(y), "mousedown", "1", "sleep", "0.05", "mousemove", S(right), S(y), "sleep", "0.05");
        Assert.True(screen.Volume.IsHeld);
        Assert.DoesNotContain(events, e => e.StartsWith("up", StringComparison.Ordinal));
        host.Xdotool("mouseup", "1");
        Assert.InRange(screen.Volume.Value, 0.75f, 0.85f);
        // The first value is near 0.1, where the button went down: the press itself sets the
        // slider, before any drag.
        Assert.InRange(values[0], 0.05f, 0.15f);
        // Down once, as it was pressed; then the values; up once, with the final value.
        Assert.Equal("down 0.5", events[0]);
        Assert.Equal("up 0.8", events[^1]);
        Assert.Single(events, e => e.StartsWith("down", StringComparison.Ordinal));
        Assert.Single(events, e => e.StartsWith("up", StringComparison.Ordinal));
        Assert.False(screen.Volume.IsHeld);
    }

    [WindowFact]
    public void AnImageWithATapHandlerTakesATap()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        var taps = 0;
        screen.Badge.OnTap(() => taps++);
        // The handler was added after Build drew its frames, so the badge is drawn once more with
        // it before its hit region is looked up.
        host.Frame();
        host.Tap(CentreOf(host, screen.Badge));
        Assert.Equal(1, taps);
    }
}
