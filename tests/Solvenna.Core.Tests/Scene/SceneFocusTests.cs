using System.Numerics;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene;

/// <summary>
/// The keyboard focus of a small screen: Tab follows the reading order and skips what is hidden
/// or disabled, every kind of control answers its keys, a list is one stop whose focus follows
/// the item through a windowed list's recycled rows, and covering screens give the focus back.
/// </summary>
public sealed class SceneFocusTests : IDisposable
{
    private const int Items = 100;
    private const float Pitch = 60;

    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _form;
    private readonly SceneObject _cover;
    private readonly RowList _rows;
    private readonly List<string> _clicks = new();

    public SceneFocusTests()
    {
        _host = _app.Start(content: false);
        var scene = _host.Scene;
        scene.BeginBuild();
        _form = Ui.Form(scene, "Form", "Keys", active: true);
        Ui.Input(_form, "Name", "Your name", 0, 400);
        // Two on one row: left to right.
        Ui.Slider(_form, "Volume", 120, 320, 200, 40, 0.5f);
        Ui.Toggle(_form, "Remember", "Remember me", -140, 322, 200, 44);
        Ui.Button(_form, "Go", "Go", 0, 250).OnClick(() => _clicks.Add("Go"));
        Ui.Button(_form, "Hidden", "Hidden", 0, 200).Owner.SetActive(false);
        Ui.Button(_form, "Disabled", "Disabled", 0, 150).Interactable = false;
        Ui.Dropdown(_form, "Speed", 0, 100, 300, 44, "Slow", "Calm", "Brisk");
        var text = Ui.Scroll(_form, "Article", 0, -300, 400, 200);
        text.Content!.Size = new Vector2(400, 1000);
        text.ScrollY = 0;
        Ui.Text(text.Content, "Body", "Long text", 0, 0, 380, 1000);
        var list = Ui.Scroll(_form, "List", 0, -40, 440, 240);
        var content = list.Content!;
        content.Size = new Vector2(440, Items * Pitch);
        list.ScrollY = 0;
        var template = content.Add("Row", 0, 0, 420, 50);
        var row = template.AddComponent(new Row());
        Ui.Button(template, "Open", "Open", -100, 0, 180, 44).OnClick(row, r => r.Opened.Add(r.Number));
        Ui.Toggle(template, "Tick", "Tick", 110, 0, 160, 44);
        template.SetActive(false);
        _cover = Ui.Form(scene, "Cover", "Question");
        Ui.Button(_cover, "Yes", "Yes", -100, 0, 160, 56);
        Ui.Button(_cover, "No", "No", 100, 0, 160, 56).OnClick(() => _cover.SetActive(false));
        scene.EndBuild();
        _rows = new RowList(content, template);
        _rows.Show(Items, i => (Items * Pitch / 2) - 30 - (Pitch * i), (o, i) => o.Get<Row>()!.Number = i);
        _host.Frame();
    }

    public void Dispose() => _app.Dispose();

    private sealed class Row : Component
    {
        public List<int> Opened = new();
        public int Number;
    }

    private SceneFocus Focus => _host.Scene.Focus;

    private string Focused => Focus.FocusedObject?.Name ?? "nothing";

    private T Get<T>(string path)
        where T : class => _host.Get<T>(path);

    [Fact]
    public void TabFollowsTheReadingOrderSkippingHiddenAndDisabledAndWraps()
    {
        // A new screen rests on its first control; the first Tab shows the ring there.
        Assert.Equal("Name", Focused);
        Assert.False(Focus.Visible);
        Assert.True(_host.Key(FocusKey.Tab));
        Assert.True(Focus.Visible);
        Assert.Equal("Name", Focused);

        var order = new List<string> { Focused };
        for (var i = 0; i < 7; i++)
        {
            _host.Key(FocusKey.Tab);
            order.Add(Focused);
        }
        // The list is one stop (its first item's first control), the article a scroll stop.
        Assert.Equal(new[] { "Name", "Remember", "Volume", "Go", "Speed", "Open", "Article", "Name" }, order);
        _host.Key(FocusKey.Tab, shift: true);
        Assert.Equal("Article", Focused);
        _host.Key(FocusKey.Tab, shift: true);
        Assert.Equal("Open", Focused);
        Assert.Equal(0, _rows.IndexOf(Focus.FocusedObject!.Parent!));

        // Shown or enabled again, a control takes its place in the order.
        Get<Button>("Form/Disabled").Interactable = true;
        _host.Scene.Find("Form/Hidden")!.SetActive(true);
        Assert.Equal(new[] { "Name", "Remember", "Volume", "Go", "Hidden", "Disabled", "Speed", "Open", "Article" },
            Focus.Order().Select(c => c.Owner.Name));
    }

    public static TheoryData<string, FocusKey, string> Keys => new()
    {
        { "Form/Go", FocusKey.Enter, "clicked" },
        { "Form/Go", FocusKey.Space, "clicked" },
        { "Form/Remember", FocusKey.Space, "on" },
        { "Form/Remember", FocusKey.Enter, "on" },
        { "Form/Volume", FocusKey.Right, "0.55" },
        { "Form/Volume", FocusKey.Up, "0.55" },
        { "Form/Volume", FocusKey.Left, "0.45" },
        { "Form/Volume", FocusKey.Down, "0.45" },
        { "Form/Volume", FocusKey.PageUp, "0.75" },
        { "Form/Volume", FocusKey.PageDown, "0.25" },
        { "Form/Volume", FocusKey.Home, "0" },
        { "Form/Volume", FocusKey.End, "1" },
        { "Form/Speed", FocusKey.Down, "Calm" },
        { "Form/Speed", FocusKey.Right, "Calm" },
        { "Form/Speed", FocusKey.Up, "Slow" },
        { "Form/Speed", FocusKey.Enter, "open" },
        { "Form/Speed", FocusKey.Space, "open" },
        { "Form/Article", FocusKey.Down, "60" },
        { "Form/Article", FocusKey.PageDown, "180" },
        { "Form/Article", FocusKey.End, "800" },
        { "Form/Name", FocusKey.Space, "unused" },
        { "Form/Go", FocusKey.Left, "unused" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryKindOfControlAnswersItsKeys(string path, FocusKey key, string expected)
    {
        var o = _host.Find(path)!;
        var control = o.Components.First(c => SceneFocus.RoleOf(c) is not null);
        Assert.True(Focus.Set(control));
        Assert.Equal(expected != "unused", Focus.Uses(key));
        var done = _host.Key(key);
        var actual = expected switch
        {
            "clicked" => _clicks.Count == 1 ? "clicked" : "not clicked",
            "on" => Get<Toggle>(path).IsOn ? "on" : "off",
            "open" => Get<Dropdown>(path).Expanded ? "open" : "closed",
            "unused" => done ? "used" : "unused",
            _ => control switch
            {
                Slider s => s.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture),
                Dropdown d => d.CaptionText,
                ScrollView v => v.ScrollY.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
                _ => "?",
            },
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void AnOpenListIsChosenFromWithTheArrowsAndEnterAndEscapeLeavesItAsItWas()
    {
        var speed = Get<Dropdown>("Form/Speed");
        Focus.Set(speed);
        _host.Key(FocusKey.Enter);
        Assert.True(speed.Expanded);
        _host.Key(FocusKey.Down);
        _host.Key(FocusKey.Down);
        Assert.Equal(2, speed.Highlighted);
        Assert.Equal(0, speed.Value);
        _host.Key(FocusKey.Enter);
        Assert.False(speed.Expanded);
        Assert.Equal("Brisk", speed.CaptionText);

        _host.Key(FocusKey.Space);
        _host.Key(FocusKey.Home);
        _host.Key(FocusKey.Escape);
        Assert.False(speed.Expanded);
        Assert.Equal("Brisk", speed.CaptionText);
    }

    [Fact]
    public void ASeekBarMovedByKeysHearsOneReleasePerStep()
    {
        var volume = Get<Slider>("Form/Volume");
        var ups = new List<float>();
        volume.PointerUp += ups.Add;
        Focus.Set(volume);
        _host.Key(FocusKey.Right);
        _host.Key(FocusKey.Right);
        Assert.Equal(new[] { 0.55f, 0.6f }, ups.Select(v => MathF.Round(v, 2)));
        Assert.False(volume.IsHeld);
    }

    [Fact]
    public void TheArrowsMoveThroughTheItemsOfAWindowedListAndTheFocusStaysWithTheItem()
    {
        Focus.Set(Focus.Order().First(c => c.Owner.Name == "Open"));
        _host.Key(FocusKey.Down);
        _host.Key(FocusKey.Down);
        Assert.Equal(2, ItemOfFocus());
        // End goes to the last item: the list scrolls to it and a row shows it.
        _host.Key(FocusKey.End);
        Assert.Equal(Items - 1, ItemOfFocus());
        Assert.True(_rows.RowOf(Items - 1)!.ActiveInHierarchy);
        Assert.InRange(_host.Find("List")!.Get<ScrollView>()!.ScrollY, _host.Find("List")!.Get<ScrollView>()!.MaxScroll - Pitch, float.MaxValue);
        _host.Key(FocusKey.Up);
        Assert.Equal(Items - 2, ItemOfFocus());
        // Right moves to the row's next control, and Up keeps to that column.
        _host.Key(FocusKey.Right);
        Assert.Equal("Tick", Focused);
        _host.Key(FocusKey.Up);
        Assert.Equal("Tick", Focused);
        Assert.Equal(Items - 3, ItemOfFocus());
        _host.Key(FocusKey.Left);

        // The wheel scrolls the item away and its row goes to another item: the focus is on none
        // of the rows now, and the next key brings the item back before it acts on it.
        var view = _host.Find("List")!.Get<ScrollView>()!;
        view.ScrollY = 0;
        _host.Frame();
        _host.Frame();
        Assert.Null(_rows.RowOf(Items - 3));
        Assert.Null(Focus.Focused);
        _host.Key(FocusKey.Enter);
        Assert.Equal(new[] { Items - 3 }, _rows.RowOf(Items - 3)!.Get<Row>()!.Opened);
        Assert.Equal(Items - 3, ItemOfFocus());

        // Home is the first item; Tab leaves the list and comes back to the item it left.
        _host.Key(FocusKey.Home);
        _host.Key(FocusKey.Down);
        _host.Key(FocusKey.Tab);
        Assert.Equal("Article", Focused);
        _host.Key(FocusKey.Tab, shift: true);
        Assert.Equal(1, ItemOfFocus());
    }

    private int ItemOfFocus() => _rows.IndexOf(Focus.FocusedObject!.Parent!);

    [Fact]
    public void ACoveringFormTakesTheFocusAndGivesItBackWhenItCloses()
    {
        var changes = new List<(string? Now, string? Before)>();
        Focus.FocusChanged += (now, before) => changes.Add((now?.Owner.Name, before?.Owner.Name));
        Focus.Set(Get<Button>("Form/Go"));
        _cover.SetActive(true);
        _host.Frame();
        Assert.Equal("Yes", Focused);
        Assert.Same(_cover, Focus.Screen);
        // Only the covering form's controls are in the order.
        Assert.Equal(new[] { "Yes", "No" }, Focus.Order().Select(c => c.Owner.Name));
        _host.Key(FocusKey.Tab);
        _host.Key(FocusKey.Enter);
        Assert.False(_cover.ActiveSelf);
        _host.Frame();
        Assert.Equal("Go", Focused);
        Assert.Equal(new (string?, string?)[] { ("Go", "Name"), ("Yes", "Go"), ("No", "Yes"), ("Go", "No") }, changes);

        // A form shown anew (not the one it covered) starts at its first control.
        _form.SetActive(false);
        _cover.SetActive(true);
        _host.Frame();
        _cover.SetActive(false);
        _form.SetActive(true);
        _host.Frame();
        Assert.Equal("Go", Focused);
    }

    [Fact]
    public void AFocusedControlThatHidesHandsTheFocusToTheNearestOne()
    {
        Focus.Set(Get<Button>("Form/Go"));
        _host.Find("Form/Go")!.SetActive(false);
        _host.Frame();
        // Go sat between the slider's row and the drop-down; the slider is nearer.
        Assert.Equal("Volume", Focused);
        Get<Slider>("Form/Volume").Interactable = false;
        _host.Frame();
        Assert.Equal("Name", Focused);
    }

    [Fact]
    public void TheHiddenFocusFirstShowsItselfAndEnterPressesTheMainButton()
    {
        var main = Get<Button>("Form/Go").AsMain();
        Assert.False(Focus.Visible);
        // Enter while the ring is hidden presses the form's main button, not the focused control.
        _host.Key(FocusKey.Enter);
        Assert.Equal(new[] { "Go" }, _clicks);
        // An arrow only shows the focus.
        Focus.SetByPointer(Get<Slider>("Form/Volume"));
        Assert.False(Focus.Visible);
        _host.Key(FocusKey.Right);
        Assert.True(Focus.Visible);
        Assert.Equal(0.5f, Get<Slider>("Form/Volume").Value);
        // From a control the pointer pressed, Tab moves on at once.
        Focus.SetByPointer(Get<Slider>("Form/Volume"));
        _host.Key(FocusKey.Tab);
        Assert.Same(main.Owner, Focus.FocusedObject);
    }

    [Theory]
    [InlineData("Form/Go", ControlRole.Button, "Go")]
    [InlineData("Form/Remember", ControlRole.Toggle, "Remember me")]
    [InlineData("Form/Volume", ControlRole.Slider, "Volume")]
    [InlineData("Form/Speed", ControlRole.DropDown, "Slow")]
    [InlineData("Form/Name", ControlRole.TextEntry, "Your name")]
    [InlineData("Form/Article", ControlRole.ScrollView, "Article")]
    public void EachControlSaysWhatItIsAndItsCaption(string path, ControlRole role, string caption)
    {
        var control = _host.Find(path)!.Components.First(c => SceneFocus.RoleOf(c) is not null);
        Assert.Equal(role, SceneFocus.RoleOf(control));
        Assert.Equal(caption, SceneFocus.CaptionOf(control));
    }
}
