/*
 * Builds a small form of widgets in a headless host, takes SceneSignature.Of before and after
 * something is done to it, and compares the two digests. Build returns the scene, a new
 * InteractionState and the widgets as one Screen. Changes lists the visible changes by name and
 * Apply carries out the one it is given, so a new change needs an entry in both. The other tests
 * check the opposite side: equal, hidden or sub-pixel changes must leave the digest alone. Within
 * a test the caret flag and the pixel scale stay the same, so only the scene or the state can move
 * the digest.
 */
using System.Numerics;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Input;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Rendering;

/// <summary>The digest the host presents frames by moves with every change a frame would show, and only then.</summary>
public sealed class SceneSignatureTests
{
    /// <summary>
    /// State stands beside the scene because the hovered object, the focused input and the caret
    /// are kept there; the keyboard focus belongs to the scene.
    /// </summary>
    private sealed record Screen(SceneGraph Scene, InteractionState State, SceneObject Form, Label Title, TextInput Input, Button Button,
        Toggle Toggle, Slider Slider, Dropdown Dropdown, Image Panel, ScrollView List);

    /// <summary>
    /// The starting values matter to Apply, which must set something different: the slider starts
    /// at 0.5 and goes to 0.7, the panel grows from 100 to 101 wide.
    /// </summary>
    private static Screen Build(HeadlessHost host)
    {
        var scene = host.Scene;
        scene.BeginBuild();
        var form = Ui.Form(scene, "TestForm", "Title", active: true);
        var input = Ui.Input(form, "Email", "E-mail", 0, 300);
        var button = Ui.Button(form, "Go", "Go", 0, 200);
        var toggle = Ui.Toggle(form, "Remember", "Remember", 0, 120);
        var slider = Ui.Slider(form, "Volume", 0, 60, value: 0.5f);
        var dropdown = Ui.Dropdown(form, "Speed", 0, 0, 200, 44, "Slow", "Calm");
        var panel = Ui.Panel(form, "Panel", 0, -60, 100, 40, Ui.Accent);
        var list = Ui.Scroll(form, "List", 0, -250, 400, 200);
        // Content 600 high in a view 200 high leaves 400 to scroll, so ScrollBy(10) has room to
        // move.
        list.Content!.Size = new Vector2(400, 600);
        Ui.Text(list.Content, "Row", "Row", 0, 0, 300, 40);
        scene.EndBuild();
        // Ui.Form makes the title label itself, so it is fetched by its child name.
        return new Screen(scene, new InteractionState(), form, form.Child("Title")!.Get<Label>()!, input, button, toggle, slider, dropdown,
            panel.Get<Image>()!, list);
    }

    public static TheoryData<string> Changes => new()
    {
        "label text", "label colour", "input text", "button colour", "button disabled", "toggle", "slider", "dropdown value",
        "dropdown opened", "image sprite", "image colour", "object moved", "object hidden", "object resized", "scrolled",
        "hovered", "focused", "caret moved", "keyboard focus shown", "keyboard focus moved", "open option marked",
    };

    private static void Apply(Screen s, string change)
    {
        // There is no default case: a misspelt name changes nothing, and the test then fails
        // because the digests are equal.
        switch (change)
        {
            case "keyboard focus shown": s.Scene.Focus.Press(FocusKey.Tab); break;
            case "keyboard focus moved": s.Scene.Focus.Set(s.Toggle); break;
            case "open option marked": s.Dropdown.Expanded = true; s.Dropdown.Highlighted = 1; break;
            case "label text": s.Title.Text = "Other"; break;
            case "label colour": s.Title.Color = Ui.Warning; break;
            case "input text": s.Input.Text = "a@b.c"; break;
            case "button colour": s.Button.Color = Ui.Selected; break;
            case "button disabled": s.Button.Interactable = false; break;
            case "toggle": s.Toggle.IsOn = true; break;
            case "slider": s.Slider.Value = 0.7f; break;
            case "dropdown value": s.Dropdown.Value = 1; break;
            case "dropdown opened": s.Dropdown.Expanded = true; break;
            case "image sprite": s.Panel.Sprite = "logo"; break;
            case "image colour": s.Panel.Color = Ui.Muted; break;
            case "object moved": s.Button.Owner.LocalPosition += new Vector3(1, 0, 0); break;
            case "object hidden": s.Toggle.Owner.SetActive(false); break;
            case "object resized": s.Panel.Owner.Size = new Vector2(101, 40); break;
            case "scrolled": s.List.ScrollBy(10); break;
            case "hovered": s.State.Hovered = s.Button.Owner; break;
            case "focused": s.State.Focused = s.Input; break;
            // Focus and text repeat what the test set before its first digest, so only the caret's
            // move from 3 to 1 is new.
            case "caret moved": s.State.Focused = s.Input; s.Input.Text = "abc"; s.State.Edit.MoveTo(1, extend: false); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryVisibleChangeMovesTheDigest(string change)
    {
        using var data = new TempDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig(), build: false);
        var screen = Build(host);
        // The input is focused and filled before the first digest; otherwise those two changes
        // would move it and the case would pass even if the caret were not counted.
        if (change == "caret moved")
        {
            screen.State.Focused = screen.Input;
            screen.Input.Text = "abc";
            screen.State.Edit.MoveTo(3, extend: false);
        }
        // The focus starts on the button, so the case tests which widget has it and not whether
        // one has.
        if (change == "keyboard focus moved")
        {
            screen.Scene.Focus.Set(screen.Button);
        }
        var before = SceneSignature.Of(screen.Scene, screen.State, caretShown: true);
        Apply(screen, change);
        Assert.NotEqual(before, SceneSignature.Of(screen.Scene, screen.State, caretShown: true));
    }

    [Fact]
    public void TheSameLookGivesTheSameDigest()
    {
        using var data = new TempDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig(), build: false);
        var screen = Build(host);
        var before = SceneSignature.Of(screen.Scene, screen.State, caretShown: false);
        // The same words written again, a change to a hidden object and a value set to what it was draw nothing new.
        screen.Title.Text = new string("Title".ToCharArray());
        // Hiding the toggle changes the picture, so a second digest is taken once it is hidden,
        // and the switch to on is compared with that one.
        screen.Toggle.Owner.SetActive(false);
        var hidden = SceneSignature.Of(screen.Scene, screen.State, caretShown: false);
        screen.Toggle.IsOn = true;
        Assert.Equal(hidden, SceneSignature.Of(screen.Scene, screen.State, caretShown: false));
        screen.Toggle.IsOn = false;
        screen.Toggle.Owner.SetActive(true);
        screen.Slider.Value = 0.5f;
        // With the toggle off and shown again, the first digest must return. It therefore follows
        // the present look, not the number of writes or which string object holds the title.
        Assert.Equal(before, SceneSignature.Of(screen.Scene, screen.State, caretShown: false));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void ASliderCountsByThePixelItsFillEndsAt(float pixelsPerUnit)
    {
        using var data = new TempDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig(), build: false);
        var screen = Build(host);
        // The width in real pixels turns a pixel distance into a slider value: at 2.5 pixels per
        // unit, 300 units are 750 pixels, and one pixel is 1/750 of the range.
        var width = screen.Slider.Owner.Size.X * pixelsPerUnit;
        // A time line creeping on: a tenth of a pixel changes nothing drawn, the whole pixel does.
        screen.Slider.Value = 0.5f;
        var start = SceneSignature.Of(screen.Scene, screen.State, caretShown: false, pixelsPerUnit);
        screen.Slider.Value = 0.5f + (0.1f / width);
        Assert.Equal(start, SceneSignature.Of(screen.Scene, screen.State, caretShown: false, pixelsPerUnit));
        // The extra 0.05 keeps float error from leaving the step just short of a pixel. With a
        // width of 300 the fill ends at 150, then 150.1, which still rounds to 150, then 151.05,
        // which rounds to 151.
        screen.Slider.Value = 0.5f + (1.05f / width);
        Assert.NotEqual(start, SceneSignature.Of(screen.Scene, screen.State, caretShown: false, pixelsPerUnit));
        // This ties the digest to the painter: the fill it would draw has grown by exactly one
        // pixel.
        Assert.Equal(MathF.Round(width / 2) + 1, WidgetPainter.FillPixels(screen.Slider.Normalized, width));
    }
}
