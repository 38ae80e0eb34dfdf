/*
 * Checks scenario steps and scene features that need only a small scene: numbered copies, slider
 * presses, image taps and the device's clock and version. The host starts without the app's
 * content, so each test adds the objects it needs. Handlers on those objects append to the _heard
 * list, and the tests compare it with the expected order after Run has played the steps. The clock
 * test also makes a second host to check the values given at construction.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Automation;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Automation;

/// <summary>The steps later screens' scenarios rely on: copies by number, slider press and release, image taps, the device's clock and version.</summary>
public sealed class StepSeamTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _heard = new();

    public StepSeamTests()
    {
        _host = _app.Start(content: false);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Carries the title that tells one copy's click from another's in _heard.
    /// </summary>
    private sealed class Row : Component
    {
        public string Title = string.Empty;
    }

    private (int Failed, string Output) Run(params string[] lines)
    {
        using var output = new StringWriter();
        var failed = new ScenarioRunner(new HeadlessScenarioDriver(_host), output).Run(lines);
        return (failed, output.ToString());
    }

    // Three rows made in the order B, C, A but laid out A, B, C from the top; the template stays hidden.
    private void BuildList()
    {
        var list = _host.Scene.AddRoot("List");
        var template = list.Add("Row", 0, 0, 400, 60);
        template.AddComponent(new Row());
        template.Add("Title").AddComponent(new Label());
        // The handler is bound to the template's Row, yet the test expects each copy's button to
        // report its own title. That holds only if Instantiate points the handler at the copy's
        // Row. The title is read at the click, so it may be set after copying.
        template.Add("Go").AddComponent(new Button()).OnClick(template.Get<Row>()!, r => _heard.Add(r.Title));
        template.SetActive(false);
        foreach (var (title, y) in new[] { ("B", 0f), ("C", -60f), ("A", 60f) })
        {
            var row = _host.Scene.Instantiate(template, list);
            row.LocalPosition = row.LocalPosition with { Y = y };
            row.Get<Row>()!.Title = title;
            row.Child("Title")!.Get<Label>()!.Text = title;
            row.SetActive(true);
        }
    }

    [Fact]
    public void NumberedNamesPickTheShownCopiesInLayoutOrder()
    {
        BuildList();
        var (failed, output) = Run(
            "expect-text Title#1 A",
            "expect-text Title#3 C",
            "expect-text Row#2/Title B",
            "click Go#2",
            "click List/Row#3/Go",
            "click Go#4");
        // Only Go#4 fails: there are three shown copies, and the hidden template does not count.
        // Go#2 is B and Row#3 is C by height, hence the two titles heard.
        Assert.Equal(1, failed);
        Assert.Contains("no object Go#4", output);
        Assert.Equal(new[] { "B", "C" }, _heard);
        // The bare name still finds the first in scene order, hidden template included.
        Assert.Equal(string.Empty, ScenarioRunner.TextOf(_host.Scene.Find("Title")!));
        // Child 0 is the template and the copies follow as made: B, C, A. Row#1 is the topmost, A
        // at Y 60, which is therefore child 3.
        Assert.Same(_host.Find("Row#1"), _host.Scene.Roots[0].Child(3));
    }

    [Fact]
    public void SliderStepsPressAndReleaseAndAnImageTakesATap()
    {
        var form = _host.Scene.AddRoot("Player");
        var seek = form.Add("Seek").AddComponent(new Slider { Max = 60 });
        seek.PointerDown += v => _heard.Add("down " + v);
        seek.ValueChanged += v => _heard.Add("value " + v);
        seek.PointerUp += v => _heard.Add("up " + v);
        form.Add("Overlay").AddComponent(new Image()).OnTap(() => _heard.Add("tap"));
        form.Add("Plain").AddComponent(new Image());

        var (failed, output) = Run(
            "pointer-down Seek",
            "slide Seek 30",
            "pointer-up Seek",
            "pointer-up Seek",
            "click Overlay",
            "click Plain");
        // The second pointer-up fails because the first already released the slider, and Plain
        // fails because it has no tap handler. Neither adds to _heard.
        Assert.Equal(2, failed);
        Assert.Contains("not held", output);
        Assert.Contains("not a button", output);
        Assert.Equal(new[] { "down 0", "value 30", "up 30", "tap" }, _heard);
        Assert.False(seek.IsHeld);
    }

    [Fact]
    public void TheDeviceClockAndVersionAreSetAtStartOrByAStep()
    {
        var start = new DateTime(2025, 2, 28, 23, 59, 30, DateTimeKind.Local);
        // This host has its own start time and version; the one from the constructor is used
        // further down for the steps.
        using var host = new HeadlessHost(_app.Data.Path, new AppConfig { BaseAddress = OfflineApp.NoService }, build: false,
            localTime: start, appVersion: "4.0.2");
        Assert.Equal((start, "4.0.2"), (host.Device.LocalNow, host.Device.AppVersion));
        host.Run(45);
        // 23:59:30 plus 45 seconds crosses midnight into 1 March, as 2025 is not a leap year. The
        // tolerance allows for time advancing in frames.
        Assert.Equal(new DateTime(2025, 3, 1, 0, 0, 15), host.Device.LocalNow, TimeSpan.FromMilliseconds(50));

        var (failed, output) = Run(
            "local-time 2026-07-04 21:30",
            "wait 90",
            "app-version 2.5.0",
            "local-time 04/07/2026 9pm");
        Assert.Equal(1, failed);
        Assert.Contains("not a local time", output);
        // 21:30 plus the 90 seconds waited is 21:31:30. The rejected local-time step must leave
        // the clock as it was.
        Assert.Equal(new DateTime(2026, 7, 4, 21, 31, 30), _host.Device.LocalNow, TimeSpan.FromMilliseconds(50));
        Assert.Equal(DateTimeKind.Local, _host.Device.LocalNow.Kind);
        Assert.Equal("2.5.0", _host.Device.AppVersion);
    }
}
