using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;
using Image = Solvenna.Core.Scene.Image;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// Real key events (xdotool through the X server) move the focus in the layout's order, work the
/// focused toggle, slider and button, and the ring is drawn: light on a dark surface, with a dark
/// rim that shows on a light one.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class KeyboardFocusWindowTests
{
    private sealed record Screen(TextInput Email, Toggle Remember, Slider Volume, Button Go, Button Other, int[] Clicks);

    private static Screen Build(DesktopHost host)
    {
        var scene = host.Scene;
        scene.BeginBuild();
        var background = scene.AddRoot("Background");
        background.Size = new Vector2(Ui.Width, Ui.Height);
        background.AddComponent(new Image { Sprite = "gradient:Background1", Roundness = 0 });
        var form = Ui.Form(scene, "TestForm", "Keys", active: true);
        var email = Ui.Input(form, "Email", "E-mail address", 0, 300);
        var remember = Ui.Toggle(form, "Remember", "Remember me", 0, 220, 300, 44);
        var volume = Ui.Slider(form, "Volume", 0, 140, 400, 40, 0.5f);
        // A light card: the ring's dark rim must show on it.
        var card = Ui.Panel(form, "Card", 0, -40, 480, 220, new Rgba(245, 245, 245));
        var clicks = new int[2];
        var go = Ui.Button(card, "Go", "Go", 0, 40, 300, 60);
        go.OnClick(() => clicks[0]++);
        var other = Ui.Button(card, "Other", "Other", 0, -50, 300, 60);
        other.OnClick(() => clicks[1]++);
        scene.EndBuild();
        for (var i = 0; i < 3; i++)
        {
            host.Frame();
        }
        return new Screen(email, remember, volume, go, other, clicks);
    }

    [WindowFact]
    public void TabSpaceAndTheArrowsMoveTheFocusWorkTheControlsAndTheRingShows()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var screen = Build(host);
        var focus = host.Scene.Focus;
        var before = DesktopEnvironment.Screenshot("focus-none.png");
        host.Screenshot(before);

        // The first Tab shows the focus where the new screen put it: the first field, edited.
        host.Xdotool("key", "Tab");
        Assert.True(focus.Visible);
        Assert.Same(screen.Email, focus.Focused);
        Assert.Same(screen.Email, host.State.Focused);
        host.Xdotool("type", "--delay", "10", "a b");
        Assert.Equal("a b", screen.Email.Text);

        // Tab on: the toggle flips with Space; the slider moves 5 % an arrow, 25 % a page.
        host.Xdotool("key", "Tab");
        Assert.Same(screen.Remember, focus.Focused);
        Assert.Null(host.State.Focused);
        host.Xdotool("key", "space");
        Assert.True(screen.Remember.IsOn);
        host.Xdotool("key", "Tab");
        Assert.Same(screen.Volume, focus.Focused);
        host.Xdotool("key", "Right", "Right");
        Assert.Equal(0.6f, screen.Volume.Value, 3);
        host.Xdotool("key", "Prior");
        Assert.Equal(0.85f, screen.Volume.Value, 3);
        host.Xdotool("key", "Left");
        Assert.Equal(0.8f, screen.Volume.Value, 3);

        // Tab to the button on the light card; Enter and Space press it.
        host.Xdotool("key", "Tab");
        Assert.Same(screen.Go, focus.Focused);
        host.Xdotool("key", "Return");
        host.Xdotool("key", "space");
        Assert.Equal(2, screen.Clicks[0]);
        var ringed = DesktopEnvironment.Screenshot("focus-ring.png");
        host.Screenshot(ringed);
        var rect = host.Renderer.Hits.Of(screen.Go)!.Value.Rect;
        var (light, dark) = RingAbove(ringed, rect);
        Assert.True(light, "no light band above the focused button");
        Assert.True(dark, "no dark rim above the focused button on the light card");
        // Before any key the same place showed no ring.
        Assert.Equal((false, false), RingAbove(before, rect));

        // Shift+Tab goes back; a press of the pointer hides the ring and keeps the focus there.
        host.Xdotool("key", "shift+Tab");
        Assert.Same(screen.Volume, focus.Focused);
        var other = host.Renderer.Hits.Of(screen.Other)!.Value.Rect;
        host.Tap(TestHosts.OnScreen(other.X + (other.Width / 2), other.Y + (other.Height / 2)));
        Assert.Equal(1, screen.Clicks[1]);
        Assert.False(focus.Visible);
        Assert.Same(screen.Other, focus.Focused);
        var tapped = DesktopEnvironment.Screenshot("focus-after-tap.png");
        host.Screenshot(tapped);
        Assert.Equal((false, false), RingAbove(tapped, other));
    }

    [WindowFact]
    public void OnThePlayerSpaceAndTheArrowsPlayAndSeekUntilTheUserTabsToAControlThatUsesThem()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var form = Ui.Form(scene, FormNames.Play, "Player", active: true);
        var presses = 0;
        var loop = Ui.Button(form, "Loop", "Loop", 0, 100, 200, 60);
        loop.OnClick(() => presses++);
        var volume = Ui.Slider(form, "Volume", 0, 0, 400, 40, 0.5f);
        scene.EndBuild();
        var requests = new List<Solvenna.Core.Platform.MediaCommand>();
        host.Media.Listen(r => requests.Add(r.Command));
        host.RunFor(0.1);

        // The focus rests on the first control: the keys are the player's.
        Assert.Same(loop, scene.Focus.Focused);
        host.Xdotool("key", "space", "Right", "m");
        Assert.Equal(new[] { Solvenna.Core.Platform.MediaCommand.PlayPause, Solvenna.Core.Platform.MediaCommand.SeekBy, Solvenna.Core.Platform.MediaCommand.MuteMusic }, requests);
        Assert.Equal(0, presses);

        // Tabbed to, the button takes Space; Right, which it does not use, still seeks.
        requests.Clear();
        host.Xdotool("key", "Tab");
        host.Xdotool("key", "space");
        Assert.Equal(1, presses);
        host.Xdotool("key", "Right");
        Assert.Equal(new[] { Solvenna.Core.Platform.MediaCommand.SeekBy }, requests);
        // The slider takes the arrows; M stays the player's.
        requests.Clear();
        host.Xdotool("key", "Tab");
        Assert.Same(volume, scene.Focus.Focused);
        host.Xdotool("key", "Right", "m");
        Assert.Equal(0.55f, volume.Value, 3);
        Assert.Equal(new[] { Solvenna.Core.Platform.MediaCommand.MuteMusic }, requests);
    }

    [WindowFact]
    public void EscapeClosesAListTheKeysOpenedAndIsNotTheBackKeyThatTime()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var form = Ui.Form(scene, "TestForm", "List", active: true);
        var speed = Ui.Dropdown(form, "Speed", 0, 200, 300, 50, "Slow", "Calm", "Brisk");
        scene.EndBuild();
        host.RunFor(0.1);

        host.Xdotool("key", "Tab", "Return", "Down");
        Assert.True(speed.Expanded);
        Assert.Equal(1, speed.Highlighted);
        host.Screenshot(DesktopEnvironment.Screenshot("focus-open-list.png"));
        host.Xdotool("keydown", "Escape", "sleep", "0.1");
        Assert.False(speed.Expanded);
        Assert.False(host.Device.BackKeyHeld);
        host.Xdotool("keyup", "Escape");
        Assert.Equal("Slow", speed.CaptionText);
        // The next Escape is the back key again; Down and Enter choose from the list.
        host.Xdotool("keydown", "Escape", "sleep", "0.1");
        Assert.True(host.Device.BackKeyHeld);
        host.Xdotool("keyup", "Escape");
        host.Xdotool("key", "space", "Down", "Down", "Return");
        Assert.Equal("Brisk", speed.CaptionText);
    }

    [WindowFact]
    public void TheRingShowsAroundEveryControlOfTheSignInForm()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            Assert.True(host.RunUntil(() => host.Scene.Find("LoginForm")!.ActiveInHierarchy && !host.Scene.Find("LogoWaiting")!.ActiveInHierarchy, 10));
            host.RunFor(0.3);
            var focus = host.Scene.Focus;
            var order = focus.Order();
            Assert.Equal(new[] { "UserID", "UserPassword", "AutoConnectCheck", "LoginNow", "OpenCreateAccount", "ResetPassword", "GuestAccess" },
                order.Select(c => c.Owner.Name));
            var missing = new List<string>();
            for (var i = 0; i < order.Count; i++)
            {
                host.Xdotool("key", "Tab");
                Assert.Same(order[i], focus.Focused);
                var shot = DesktopEnvironment.Screenshot("focus-login-" + order[i].Owner.Name + ".png");
                host.Screenshot(shot);
                var rect = host.Renderer.Hits.Of(order[i])!.Value.Rect;
                if (RingAbove(shot, rect) != (true, true))
                {
                    missing.Add(order[i].Owner.Name);
                }
            }
            Assert.Empty(missing);
        }
    }

    // Looks up the column of pixels just above the middle of rect's top edge for the ring's light
    // band and its dark rim.
    private static (bool Light, bool Dark) RingAbove(string png, Rectangle rect)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var x = (int)(rect.X + (rect.Width / 2));
            bool light = false, dark = false;
            for (var y = (int)rect.Y - 1; y >= (int)rect.Y - 14 && y >= 0; y--)
            {
                var c = Raylib.GetImageColor(image, x, y);
                light |= Near(c, WidgetPainter.RingLight);
                dark |= Near(c, WidgetPainter.RingEdge);
            }
            return (light, dark);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 40 && Math.Abs(a.G - b.G) < 40 && Math.Abs(a.B - b.B) < 40;
}
