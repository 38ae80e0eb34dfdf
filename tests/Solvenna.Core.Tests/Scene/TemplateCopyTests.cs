/*
 * Checks that Instantiate turns a row template into independent rows. BuildTemplate wires one of
 * several widget kinds to a Row component that logs what it hears, and ThreeCopies instantiates
 * and shows that template three times. Tests then act on one copy and compare its log with those
 * of its siblings and the template. The last two tests build smaller trees of their own, for
 * handlers without a target and for a slider hidden while held.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene;

/// <summary>A copy of a row template is a whole row of its own: handlers, references and collections.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    public TemplateCopyTests()
    {
        _host = _app.Start(content: false);
    }

    public void Dispose() => _app.Dispose();

    private sealed class Row : Component
    {
        // Read-only and interface-typed collections are copied too.
        public readonly List<string> Seen = new();
        public Dictionary<string, int> Counts = new();
        public IList<Label> Labels = new List<Label>();
        public Label? Caption;
        public Component? Screen;
        public bool CaptionWasOwnWhenCloned;

        public void Record(string what)
        {
            Seen.Add(what);
            // A first occurrence starts from the default 0, so Counts holds one key per distinct
            // event.
            Counts[what] = Counts.GetValueOrDefault(what) + 1;
        }

        /// <summary>
        /// Captures the state at the moment of the hook, because a check made after Instantiate
        /// could not tell whether Caption was redirected before or after OnCloned ran. The flag is
        /// true only if the label already sat below this row's own object.
        /// </summary>
        protected override void OnCloned() => CaptionWasOwnWhenCloned = Caption is not null && Caption.Owner.IsBelow(Owner);
    }

    private sealed class ScreenController : Component
    {
        public List<string> Heard { get; } = new();
    }

    /// <summary>
    /// Bundles what the tests need: the parent for copies, the row to copy, and the outside
    /// controller that the copies share.
    /// </summary>
    private sealed record Template(SceneObject List, SceneObject Row, ScreenController Screen);

    /// <summary>
    /// Builds a hidden row with one handler per widget event, plus a second handler on the Go
    /// button. Caption is reachable both through a field and through the Labels list, so a copy
    /// must redirect both to the same new label.
    /// </summary>
    private Template BuildTemplate()
    {
        var list = _host.Scene.AddRoot("List");
        var screen = _host.Scene.AddRoot("Screen").AddComponent(new ScreenController());
        var template = list.Add("RowTemplate");
        var row = template.AddComponent(new Row { Screen = screen });
        var caption = template.Add("Caption").AddComponent(new Label { Text = "template" });
        row.Caption = caption;
        row.Labels.Add(caption);

        var choice = template.Add("Choice").AddComponent(new Dropdown());
        choice.Options.AddRange(new[] { "Calm", "Deep", "Light" });
        // The handler receives its row as the argument r and captures nothing. That lets a copy
        // substitute its own Row; a lambda that captured the local row would go on holding the
        // template's.
        choice.OnValueChanged(row, (r, v) => r.Record("choice " + v));
        template.Add("Check").AddComponent(new Toggle()).OnValueChanged(row, (r, on) => r.Record("check " + on));
        var level = template.Add("Level").AddComponent(new Slider());
        level.OnValueChanged(row, (r, v) => r.Record("level " + v));
        level.OnPointerDown(row, (r, _) => r.Record("down"));
        level.OnPointerUp(row, (r, v) => r.Record("up " + v));
        template.Add("Go").AddComponent(new Button()).OnClick(row, r => r.Record("go"));
        template.Add("Name").AddComponent(new TextInput()).OnEndEdit(row, (r, text) => r.Record("name " + text));
        template.Add("Picture").AddComponent(new Image()).OnTap(row, r => r.Record("tap"));
        // A handler bound to a controller outside the template keeps reaching that controller.
        template.Child("Go")!.Get<Button>()!.OnClick(screen, s => s.Heard.Add("go"));
        template.SetActive(false);
        return new Template(list, template, screen);
    }

    private List<SceneObject> ThreeCopies(Template t)
    {
        var rows = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var copy = _host.Scene.Instantiate(t.Row, t.List);
            // The template was hidden when it was built, and hidden widgets refuse clicks, taps
            // and presses, so a copy has to be shown before a test can act on it.
            copy.SetActive(true);
            rows.Add(copy);
        }
        return rows;
    }

    [Fact]
    public void ActingOnTheSecondOfThreeCopiesReachesThatRowAlone()
    {
        var t = BuildTemplate();
        var rows = ThreeCopies(t);
        var second = rows[1];

        // The value is the option's index, so the log reads "choice 2" and not "Light".
        second.Child("Choice")!.Get<Dropdown>()!.Value = 2;
        second.Child("Check")!.Get<Toggle>()!.IsOn = true;
        var level = second.Child("Level")!.Get<Slider>()!;
        Assert.True(level.Press());
        // Set between Press and Release, which gives the order "down", "level 0.5", "up 0.5" in
        // the log.
        level.Value = 0.5f;
        Assert.True(level.Release());
        Assert.True(second.Child("Go")!.Get<Button>()!.Click());
        var name = second.Child("Name")!.Get<TextInput>()!;
        name.Text = "Evening";
        // Changing Text logs nothing by itself; the single "name Evening" entry comes from ending
        // the edit.
        name.SubmitEdit();
        Assert.True(second.Child("Picture")!.Get<Image>()!.Tap());

        var own = second.Get<Row>()!;
        Assert.Equal(new[] { "choice 2", "check True", "down", "level 0.5", "up 0.5", "go", "name Evening", "tap" }, own.Seen);
        // Eight different strings were recorded once each, so there are eight keys.
        Assert.Equal(8, own.Counts.Count);
        foreach (var other in new[] { t.Row.Get<Row>()!, rows[0].Get<Row>()!, rows[2].Get<Row>()! })
        {
            Assert.Empty(other.Seen);
            Assert.Empty(other.Counts);
        }
        // The Go button carries two handlers and both ran: one logged on the copied row, the other
        // on the shared controller. One entry shows that the template and the other copies did not
        // fire as well.
        Assert.Equal(new[] { "go" }, t.Screen.Heard);
    }

    [Fact]
    public void ACopyPointsAtItsOwnPartsAndOwnsItsCollections()
    {
        var t = BuildTemplate();
        var rows = ThreeCopies(t);
        var template = t.Row.Get<Row>()!;
        foreach (var copy in rows)
        {
            var row = copy.Get<Row>()!;
            Assert.Same(copy.Child("Caption")!.Get<Label>(), row.Caption);
            // Assert.Single returns the only element, so this proves both that the list did not
            // gain a label and that its label is the redirected caption.
            Assert.Same(row.Caption, Assert.Single(row.Labels));
            Assert.NotSame(template.Labels, row.Labels);
            Assert.Same(t.Screen, row.Screen);
            Assert.True(row.CaptionWasOwnWhenCloned);
        }
        // Grows one copy's option list; the template and a sibling must still have the three they
        // started with.
        rows[0].Child("Choice")!.Get<Dropdown>()!.Options.Add("Extra");
        Assert.Equal(3, t.Row.Child("Choice")!.Get<Dropdown>()!.Options.Count);
        Assert.Equal(3, rows[1].Child("Choice")!.Get<Dropdown>()!.Options.Count);

        // A copy of a copy is as whole as a copy of the template.
        var again = _host.Scene.Instantiate(rows[2], t.List);
        again.Child("Go")!.Get<Button>()!.Click();
        Assert.Equal(new[] { "go" }, again.Get<Row>()!.Seen);
        Assert.Empty(rows[2].Get<Row>()!.Seen);
    }

    [Fact]
    public void PlainHandlersStayWithEveryCopyAndHiddenWidgetsDoNotAct()
    {
        var root = _host.Scene.AddRoot("List");
        var template = root.Add("Row");
        var taps = 0;
        var values = new List<float>();
        template.AddComponent(new Image()).OnTap(() => taps++);
        var slider = template.AddComponent(new Slider());
        // A plain delegate names no target component, so there is nothing to redirect: the copy
        // calls the same delegate, and its value lands in this test's list.
        slider.ValueChanged += values.Add;
        var copy = _host.Scene.Instantiate(template, root);

        Assert.True(copy.Get<Image>()!.Tap());
        copy.Get<Slider>()!.Value = 0.25f;
        Assert.Equal(1, taps);
        Assert.Equal(new[] { 0.25f }, values);

        copy.SetActive(false);
        Assert.False(copy.Get<Image>()!.Tap());
        Assert.False(copy.Get<Slider>()!.Press());
        Assert.False(copy.Get<Slider>()!.Release());
        // An image without a tap handler does not take taps, even before it belongs to any object.
        Assert.False(new Image().TakesTaps);
    }

    [Fact]
    public void ASliderHiddenWhileHeldLetsGoWithoutReporting()
    {
        var form = _host.Scene.AddRoot("Form");
        var seek = form.Add("Seek").AddComponent(new Slider());
        var released = new List<float>();
        seek.PointerUp += released.Add;
        Assert.True(seek.Press());
        Assert.True(seek.IsHeld);
        form.SetActive(false);
        // Hiding the form already ended the hold, so Release finds nothing to let go and PointerUp
        // is never raised.
        Assert.False(seek.Release());
        Assert.False(seek.IsHeld);
        Assert.Empty(released);
    }
}
