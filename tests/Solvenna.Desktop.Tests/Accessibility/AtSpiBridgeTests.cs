/*
 * Tests the accessibility bridge from the outside, as a screen reader would use it: a small scene
 * is built in a headless host, the bridge is started on a private bus, and calls sent over that
 * bus are checked by the text of their replies. Each test waits for Published, then calls
 * AfterFrame so the bridge reads the scene. Scene changes made later are followed by Refresh
 * before the replies are checked again. Actions show their effect only after the host runs a
 * frame, which is how the tests prove that they run on the UI thread.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Desktop.Accessibility;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Device;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Accessibility;

/// <summary>
/// The accessibility bridge without a window, over a scene of its own: without a bus it says so
/// once and reads nothing; on a private accessibility bus its objects answer <c>dbus-send</c>,
/// an action or a focus grab reaches the control only on the UI thread, and bad calls are refused without
/// losing the connection.
/// </summary>
public sealed class AtSpiBridgeTests : IDisposable
{
    private readonly TempDirectory _data = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _form;
    private readonly Button _signIn;
    /// <summary>
    /// Clicks that reached the button's handler, compared before and after a frame.
    /// </summary>
    private int _presses;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with its own scene and a
    /// press count of zero.
    /// </summary>
    public AtSpiBridgeTests()
    {
        _host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = "http://127.0.0.1:1", AccessKey = "k" }, build: false);
        _form = Ui.Form(_host.Scene, "LoginForm", "Solvenna", active: true);
        _signIn = Ui.Button(_form, "LoginNow", "Sign In", 0, 20);
        _signIn.OnClick(() => _presses++);
        Ui.Slider(_form, "MusicVolume", 0, -100, 400, 36, 0.3f);
    }

    public void Dispose()
    {
        // The host goes first, because it was given the directory that is deleted next.
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Gives the bridge no focused object. The scene's own focus is separate, and it is the one the
    /// focus grab is checked against.
    /// </summary>
    private sealed class NoFocus : IFocusSource
    {
        public SceneObject? Focused => null;
    }

    private AtSpiBridge Start(MprisBridgeTests.LineLog log, string? session, string? accessibility) =>
        AtSpiBridge.Start(_host.Scene, new NoFocus(), _host.Scheduler, log, session, accessibility);

    private static readonly ScreenMapper Map = ScreenMapper.For(540, 960);

    /// <summary>
    /// The cases are no address at all, a session bus whose socket does not exist, an accessibility
    /// bus whose socket does not exist, and text that is no address.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("unix:path=/tmp/solvenna-no-such-bus/socket", null)]
    [InlineData(null, "unix:path=/tmp/solvenna-no-such-bus/socket")]
    [InlineData(null, "not an address")]
    public async Task WithoutAnAccessibilityBusOneLineIsLoggedAndTheSceneIsNotRead(string? session, string? accessibility)
    {
        var log = new MprisBridgeTests.LineLog();
        using var bridge = Start(log, session, accessibility);
        // Failure to connect shows as a result of false, not as an exception; the time limit turns
        // a hang into a test failure.
        Assert.False(await bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("screen readers will not see the app", Assert.Single(log.Lines), StringComparison.Ordinal);
        // A frame is offered although publishing failed; the refresh count staying at 0 shows that
        // the scene was left alone.
        bridge.AfterFrame(true, 10, Map, () => default);
        Assert.Equal(0, bridge.Refreshes);
    }

    [Fact]
    public async Task ItsObjectsAnswerAndAnActionReachesTheButtonOnTheUiThread()
    {
        using var buses = new PrivateAccessibilityBus();
        var log = new MprisBridgeTests.LineLog();
        using var bridge = Start(log, null, buses.Address);
        // The log lines serve as the failure message, so a bridge that could not connect says why.
        Assert.True(await bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)), string.Join('\n', log.Lines));
        // Has to come before PathOf, which looks objects up in the bridge's tree.
        bridge.AfterFrame(true, 10, Map, () => default);
        var button = PathOf(bridge, _signIn.Owner);
        var name = bridge.UniqueName!;

        Assert.Contains("uint32 43", Send(buses, name, button, "org.a11y.atspi.Accessible.GetRole"), StringComparison.Ordinal);
        Assert.Contains("\"push button\"", Send(buses, name, button, "org.a11y.atspi.Accessible.GetRoleName"), StringComparison.Ordinal);
        Assert.Contains("\"Sign In\"", Send(buses, name, button, "org.freedesktop.DBus.Properties.Get", "string:org.a11y.atspi.Accessible", "string:Name"), StringComparison.Ordinal);
        Assert.Contains("org.a11y.atspi.Action", Send(buses, name, button, "org.a11y.atspi.Accessible.GetInterfaces"), StringComparison.Ordinal);
        var children = Send(buses, name, AtSpiBridge.RootPath, "org.a11y.atspi.Accessible.GetChildren");
        Assert.Contains("/org/a11y/atspi/accessible/1", children, StringComparison.Ordinal);
        var xml = Send(buses, name, button, "org.freedesktop.DBus.Introspectable.Introspect");
        Assert.Contains("<interface name=\"org.a11y.atspi.Action\">", xml, StringComparison.Ordinal);

        // The press waits for the UI thread.
        Assert.Contains("boolean true", Send(buses, name, button, "org.a11y.atspi.Action.DoAction", "int32:0"), StringComparison.Ordinal);
        // The reply of true means the press was accepted, not carried out: the count is still 0
        // until the frame runs.
        Assert.Equal(0, _presses);
        _host.Frame();
        Assert.Equal(1, _presses);

        // The reader moves the keyboard focus, on the UI thread too.
        var slider = PathOf(bridge, _form.Child("MusicVolume")!);
        Assert.Contains("boolean true", Send(buses, name, slider, "org.a11y.atspi.Component.GrabFocus"), StringComparison.Ordinal);
        // Checked before the frame as well, so a focus moved straight from the bus call would fail
        // here.
        Assert.NotEqual("MusicVolume", _host.Scene.Focus.Focused?.Owner.Name);
        _host.Frame();
        Assert.Equal("MusicVolume", _host.Scene.Focus.Focused?.Owner.Name);

        // A disabled button refuses the action.
        _signIn.Interactable = false;
        // Brings the changed Interactable to the bridge. The frame afterwards shows that the
        // refused call left no press waiting: the count stays at 1.
        bridge.Refresh(Map, default);
        Assert.Contains("boolean false", Send(buses, name, button, "org.a11y.atspi.Action.DoAction", "int32:0"), StringComparison.Ordinal);
        _host.Frame();
        Assert.Equal(1, _presses);
    }

    [Fact]
    public async Task AnOpenDropDownsOptionsAreItemsAClickChoosesOnTheUiThreadAndTheMainButtonIsTheDefault()
    {
        // The main button and the drop-down are set up before the first AfterFrame, so the first
        // reading already includes them.
        _signIn.AsMain();
        var theme = Ui.Dropdown(_form, "Theme", 0, -200, 300, 56, "Night", "Dawn", "Dusk");
        var chosen = new List<int>();
        theme.ValueChanged += chosen.Add;
        using var buses = new PrivateAccessibilityBus();
        using var bridge = Start(new MprisBridgeTests.LineLog(), null, buses.Address);
        Assert.True(await bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        bridge.AfterFrame(true, 10, Map, () => default);
        var name = bridge.UniqueName!;
        Assert.True(HasState(Send(buses, name, PathOf(bridge, _signIn.Owner), "org.a11y.atspi.Accessible.GetState"), 39), "the main button is not the default");
        var combo = PathOf(bridge, theme.Owner);
        // A closed drop-down exposes no children; its three options appear once it is open and the
        // bridge has refreshed.
        Assert.Contains("int32 0", Send(buses, name, combo, "org.freedesktop.DBus.Properties.Get", "string:org.a11y.atspi.Accessible", "string:ChildCount"), StringComparison.Ordinal);
        Assert.True(HasState(Send(buses, name, combo, "org.a11y.atspi.Accessible.GetState"), 5), "a closed drop-down is not collapsed");

        theme.Expanded = true;
        bridge.Refresh(Map, default);
        Assert.True(HasState(Send(buses, name, combo, "org.a11y.atspi.Accessible.GetState"), 10), "an open drop-down is not expanded");
        Assert.Contains("int32 3", Send(buses, name, combo, "org.freedesktop.DBus.Properties.Get", "string:org.a11y.atspi.Accessible", "string:ChildCount"), StringComparison.Ordinal);
        // The reply holds an object reference, and the pattern takes the path out of it. Index 1
        // is Dawn, as options count from 0.
        var dawn = Send(buses, name, combo, "org.a11y.atspi.Accessible.GetChildAtIndex", "int32:1");
        var path = System.Text.RegularExpressions.Regex.Match(dawn, "/org/a11y/atspi/accessible/[0-9]+").Value;
        Assert.Contains("uint32 32", Send(buses, name, path, "org.a11y.atspi.Accessible.GetRole"), StringComparison.Ordinal);
        Assert.Contains("\"Dawn\"", Send(buses, name, path, "org.freedesktop.DBus.Properties.Get", "string:org.a11y.atspi.Accessible", "string:Name"), StringComparison.Ordinal);
        Assert.False(HasState(Send(buses, name, path, "org.a11y.atspi.Accessible.GetState"), 23));
        Assert.Contains("\"click\"", Send(buses, name, path, "org.a11y.atspi.Action.GetName", "int32:0"), StringComparison.Ordinal);

        // The choice waits for the UI thread, then the list closes with "Dawn" chosen.
        Assert.Contains("boolean true", Send(buses, name, path, "org.a11y.atspi.Action.DoAction", "int32:0"), StringComparison.Ordinal);
        Assert.Empty(chosen);
        _host.Frame();
        // Comparing the whole list proves that the value changed exactly once, to index 1.
        Assert.Equal([1], chosen);
        Assert.False(theme.Expanded);
        bridge.Refresh(Map, default);
        Assert.Contains("int32 0", Send(buses, name, combo, "org.freedesktop.DBus.Properties.Get", "string:org.a11y.atspi.Accessible", "string:ChildCount"), StringComparison.Ordinal);

        // Opened again, the chosen option is selected; one chosen after the list closed changes nothing.
        theme.Expanded = true;
        bridge.Refresh(Map, default);
        // The path was taken before the list closed, so this also relies on the option keeping its
        // path when the list opens again.
        Assert.True(HasState(Send(buses, name, path, "org.a11y.atspi.Accessible.GetState"), 23), "the chosen option is not selected");
        var dusk = System.Text.RegularExpressions.Regex.Match(Send(buses, name, combo, "org.a11y.atspi.Accessible.GetChildAtIndex", "int32:2"), "/org/a11y/atspi/accessible/[0-9]+").Value;
        // Accepted while the list is open, but the list closes before the frame runs, so the
        // waiting choice of index 2 has no effect and the value stays 1.
        Assert.Contains("boolean true", Send(buses, name, dusk, "org.a11y.atspi.Action.DoAction", "int32:0"), StringComparison.Ordinal);
        theme.Expanded = false;
        _host.Frame();
        Assert.Equal(1, theme.Value);
    }

    // Whether the state set dbus-send prints (two 32-bit words) holds state number n.
    private static bool HasState(string reply, int n)
    {
        // The first word holds states 0 to 31 and the second 32 to 63. State 39 is therefore word
        // 1, bit 7, and state 5 is word 0, bit 5. A reply with too few words fails with an index
        // error.
        var words = System.Text.RegularExpressions.Regex.Matches(reply, "uint32 ([0-9]+)").Select(m => uint.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (words[n / 32] & (1u << (n % 32))) != 0;
    }

    [Fact]
    public async Task BadCallsAreRefusedAndTheConnectionStays()
    {
        using var buses = new PrivateAccessibilityBus();
        using var bridge = Start(new MprisBridgeTests.LineLog(), null, buses.Address);
        Assert.True(await bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        bridge.AfterFrame(true, 10, Map, () => default);
        var name = bridge.UniqueName!;
        // Send throws when a call is answered with an error, and the message carries the D-Bus
        // error name that the test looks for.
        var gone = Assert.Throws<InvalidOperationException>(() => Send(buses, name, "/org/a11y/atspi/accessible/99999", "org.a11y.atspi.Accessible.GetRole"));
        Assert.Contains("UnknownObject", gone.Message, StringComparison.Ordinal);
        // The index is sent as a string where the other tests pass an int32, so the argument type
        // is what gets refused.
        var wrong = Assert.Throws<InvalidOperationException>(() => Send(buses, name, AtSpiBridge.RootPath, "org.a11y.atspi.Accessible.GetChildAtIndex", "string:first"));
        Assert.Contains("InvalidArgs", wrong.Message, StringComparison.Ordinal);
        var readOnly = Assert.Throws<InvalidOperationException>(() => Send(buses, name, AtSpiBridge.RootPath, "org.freedesktop.DBus.Properties.Set", "string:org.a11y.atspi.Accessible", "string:Name", "variant:string:x"));
        Assert.Contains("PropertyReadOnly", readOnly.Message, StringComparison.Ordinal);
        // A valid call to the same unique name after three refusals. A bus gives a new connection
        // a new unique name, so an answer here shows that the old connection is still up.
        Assert.Contains("uint32 75", Send(buses, name, AtSpiBridge.RootPath, "org.a11y.atspi.Accessible.GetRole"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The object must already be in the bridge's tree, otherwise the lookup gives null and this
    /// throws. An object with id 7 gets the prefix followed by /7.
    /// </summary>
    private static string PathOf(AtSpiBridge bridge, SceneObject o) =>
        AtSpiBridge.PathPrefix + "/" + bridge.Tree.Of(o)!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Send(PrivateAccessibilityBus buses, string name, string path, string member, params string[] args) =>
        buses.SendOnAccessibilityBus(name, path, member, args);
}
