using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Core.Tasks;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Rendering;
using Tmds.DBus.Protocol;

namespace Solvenna.Desktop.Accessibility;

/// <summary>
/// Publishes the scene on the desktop's accessibility bus, so a screen reader can read every
/// shown control, follow the focus and hear the messages. The tree is read from the scene on the
/// UI thread when the picture changed (at most <see cref="RefreshPeriod"/> apart) and kept as an
/// immutable snapshot the bus's reader thread answers from; actions (press a button, set a
/// slider) are posted to the UI thread. Events are sent only for what changed. Without an
/// accessibility bus one line says so and the app runs as before.
/// </summary>
public sealed partial class AtSpiBridge : IPathMethodHandler, IDisposable
{
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    public const string PathPrefix = "/org/a11y/atspi/accessible";
    private const string NullPath = "/org/a11y/atspi/null";
    private const string AccessibleInterface = "org.a11y.atspi.Accessible";
    private const string ApplicationInterface = "org.a11y.atspi.Application";
    private const string ComponentInterface = "org.a11y.atspi.Component";
    private const string ActionInterface = "org.a11y.atspi.Action";
    private const string ValueInterface = "org.a11y.atspi.Value";
    private const string TextInterface = "org.a11y.atspi.Text";
    private const string ObjectEvents = "org.a11y.atspi.Event.Object";
    private const string FocusEvents = "org.a11y.atspi.Event.Focus";
    private const string WindowEvents = "org.a11y.atspi.Event.Window";

    /// <summary>Seconds between two reads of the scene at the most, however often the picture changes.</summary>
    public const double RefreshPeriod = 0.1;

    private readonly AccessibleTreeBuilder _builder;
    private readonly Scheduler _scheduler;
    private readonly ILogger _log;
    private readonly string _title;
    private readonly BusLink _bus = new();
    private volatile Snapshot _snapshot;
    private bool _pending = true;
    private double _lastRefresh = double.NegativeInfinity;
    private int _applicationId;

    private sealed record Snapshot(AccessibleTree Tree, ScreenMapper Map, Vector2 Window);

    private AtSpiBridge(AccessibleTreeBuilder builder, Scheduler scheduler, ILogger log, string title)
    {
        _builder = builder;
        _scheduler = scheduler;
        _log = log;
        _title = title;
        _snapshot = new Snapshot(AccessibleTree.Empty(title), ScreenMapper.For(540, 960), Vector2.Zero);
    }

    public string Path => PathPrefix;

    public bool HandlesChildPaths => true;

    /// <summary>Ends with true once the app is registered with the screen readers' registry, with false without a bus.</summary>
    public Task<bool> Published { get; private set; } = Task.FromResult(false);

    /// <summary>The app's name on the accessibility bus once published.</summary>
    public string? UniqueName { get; private set; }

    /// <summary>The registry's desktop, the app root's parent.</summary>
    private (string Name, string Path) _desktop = (string.Empty, NullPath);

    /// <summary>The tree as the bus sees it now.</summary>
    public AccessibleTree Tree => _snapshot.Tree;

    /// <summary>Reads of the scene so far (each one a walk over the shown objects).</summary>
    public long Refreshes { get; private set; }

    // Where a reader's GrabFocus moves the keyboard focus.
    private SceneGraph? _scene;

    /// <summary>Events sent so far.</summary>
    public long EventsSent { get; private set; }

    /// <summary>
    /// Finds the accessibility bus (<paramref name="accessibilityBus"/>, else the one the session
    /// bus names) in the background and registers the app there; without either, one line says so.
    /// </summary>
    public static AtSpiBridge Start(SceneGraph scene, IFocusSource focus, Scheduler scheduler, ILogger log, string? sessionBus, string? accessibilityBus, string title = "Solvenna")
    {
        var bridge = new AtSpiBridge(new AccessibleTreeBuilder(scene, focus, title), scheduler, log, title) { _scene = scene };
        if (string.IsNullOrWhiteSpace(accessibilityBus) && string.IsNullOrWhiteSpace(sessionBus))
        {
            log.LogInformation("No accessibility bus: screen readers will not see the app");
            return bridge;
        }
        bridge.Published = Task.Run(() => bridge.ConnectAsync(sessionBus, accessibilityBus));
        return bridge;
    }

    private async Task<bool> ConnectAsync(string? sessionBus, string? accessibilityBus)
    {
        string address;
        try
        {
            address = string.IsNullOrWhiteSpace(accessibilityBus) ? await AskSessionBus(sessionBus!).ConfigureAwait(false) : accessibilityBus;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogInformation("No accessibility bus was found ({Reason}): screen readers will not see the app", e.Message);
            return false;
        }
        var published = await _bus.Open(address, this, async connection =>
        {
            connection.AddMethodHandler(new AtSpiCache());
            UniqueName = connection.UniqueName;
            _desktop = await connection.CallMethodAsync(EmbedCall(connection), static (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.AlignStruct();
                return (reader.ReadString(), reader.ReadObjectPathAsString());
            }).ConfigureAwait(false);
        }, e => _log.LogInformation("The accessibility bus could not be reached ({Reason}): screen readers will not see the app", e.Message)).ConfigureAwait(false);
        if (published)
        {
            _log.LogInformation("The app is published on the accessibility bus as {Name}", UniqueName);
        }
        return published;
    }

    private static async Task<string> AskSessionBus(string sessionBus)
    {
        using var session = new DBusConnection(sessionBus);
        await session.ConnectAsync().ConfigureAwait(false);
        return await session.CallMethodAsync(AddressCall(session), static (m, _) => m.GetBodyReader().ReadString()).ConfigureAwait(false);
    }

    private static MessageBuffer AddressCall(DBusConnection session)
    {
        using var writer = session.GetMessageWriter();
        writer.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress", null, MessageFlags.None);
        return writer.CreateMessage();
    }

    // The registry adds the app to its desktop and answers with that desktop, the root's parent.
    private static MessageBuffer EmbedCall(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.a11y.atspi.Registry", RootPath, "org.a11y.atspi.Socket", "Embed", "(so)", MessageFlags.None);
        writer.WriteStructureStart();
        writer.WriteString(connection.UniqueName!);
        writer.WriteObjectPath(RootPath);
        return writer.CreateMessage();
    }

    /// <summary>
    /// On the UI thread after a frame of the app: when the picture <paramref name="changed"/> (or
    /// a change is still waiting for its turn) the scene is read again and what differs is sent.
    /// Does nothing before the app is published.
    /// </summary>
    public void AfterFrame(bool changed, double now, ScreenMapper map, Func<Vector2> window, bool windowFocused = true)
    {
        if (_bus.Connection is null)
        {
            return;
        }
        _pending |= changed || windowFocused != _builder.WindowActive;
        _builder.WindowActive = windowFocused;
        if (!_pending || now - _lastRefresh < RefreshPeriod)
        {
            return;
        }
        Refresh(map, window());
        _lastRefresh = now;
    }

    /// <summary>Reads the scene now and sends what changed since the last read (on the UI thread).</summary>
    public void Refresh(ScreenMapper map, Vector2 window)
    {
        _pending = false;
        var before = _snapshot.Tree;
        var after = _builder.Build();
        Refreshes++;
        _snapshot = new Snapshot(after, map, window);
        if (_bus.Connection is not { } connection)
        {
            return;
        }
        foreach (var e in AccessibleChanges.Between(before, after))
        {
            Send(connection, e);
        }
    }

    private static string PathOf(int id) => PathPrefix + "/" + id.ToString(CultureInfo.InvariantCulture);

    private void Send(DBusConnection connection, AccessibleEvent e)
    {
        var (face, member) = e.Kind switch
        {
            AccessibleEventKind.StateChanged => (ObjectEvents, "StateChanged"),
            AccessibleEventKind.NameChanged or AccessibleEventKind.ValueChanged => (ObjectEvents, "PropertyChange"),
            AccessibleEventKind.TextInserted or AccessibleEventKind.TextDeleted => (ObjectEvents, "TextChanged"),
            AccessibleEventKind.ChildAdded or AccessibleEventKind.ChildRemoved => (ObjectEvents, "ChildrenChanged"),
            AccessibleEventKind.Announcement => (ObjectEvents, "Announcement"),
            AccessibleEventKind.WindowActivated => (WindowEvents, "Activate"),
            AccessibleEventKind.WindowDeactivated => (WindowEvents, "Deactivate"),
            _ => (FocusEvents, "Focus"),
        };
        var detail1 = e.Kind switch
        {
            AccessibleEventKind.StateChanged => e.On ? 1 : 0,
            AccessibleEventKind.TextInserted or AccessibleEventKind.TextDeleted or AccessibleEventKind.ChildAdded or AccessibleEventKind.ChildRemoved => e.Index,
            // Politeness: 1 polite, 2 assertive.
            AccessibleEventKind.Announcement => e.Assertive ? 2 : 1,
            _ => 0,
        };
        var detail2 = e.Kind is AccessibleEventKind.TextInserted or AccessibleEventKind.TextDeleted ? e.Length : 0;
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null!, PathOf(e.Node), face, member, "siiva{sv}");
        writer.WriteString(e.Detail);
        writer.WriteInt32(detail1);
        writer.WriteInt32(detail2);
        switch (e.Kind)
        {
            case AccessibleEventKind.TextInserted or AccessibleEventKind.TextDeleted or AccessibleEventKind.Announcement or AccessibleEventKind.NameChanged:
                writer.WriteVariantString(e.Text);
                break;
            case AccessibleEventKind.ChildAdded or AccessibleEventKind.ChildRemoved:
                writer.WriteVariant(Reference(e.Child));
                break;
            case AccessibleEventKind.ValueChanged:
                writer.WriteVariantDouble(e.Number);
                break;
            default:
                writer.WriteVariantInt32(0);
                break;
        }
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        connection.TrySendMessage(writer.CreateMessage());
        EventsSent++;
    }

    private VariantValue Reference(int id) => VariantValue.Struct(UniqueName ?? string.Empty, new ObjectPath(id == 0 ? RootPath : PathOf(id)));

    public void Dispose() => _bus.Dispose();
}
