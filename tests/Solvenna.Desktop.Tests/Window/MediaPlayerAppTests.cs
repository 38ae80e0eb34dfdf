/*
 * Starts the app as a separate process with its own data directory and a chosen session bus
 * address, then judges it by its output, its exit code and what the bus answers. One test gives it
 * no usable bus and expects a single line about that; the other gives it a private bus and asks
 * there for the player's name, identity and status. Both end the app with SIGTERM and expect exit
 * code 0.
 */
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>The app as a process: published on the session bus it is given, and running as before, with one line said, without one.</summary>
[Collection(DesktopCollection.Name)]
public sealed class MediaPlayerAppTests
{
    private const string NotSeen = "will not see the player";

    [WindowTheory]
    [InlineData(null)]
    [InlineData("unix:path=/tmp/solvenna-no-such-bus/socket")]
    public void WithoutASessionBusTheAppRunsAsBeforeAndSaysSoOnce(string? address)
    {
        using var data = new TempDirectory();
        using var app = AppProcess.Start(new[] { "--data-dir", data.Path }, new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = address });
        Assert.True(app.WaitForLine("The embedded service is ready", TimeSpan.FromSeconds(60)), "the app never got going: " + app.Errors);
        Assert.True(app.WaitForLine(NotSeen, TimeSpan.FromSeconds(20)), "no line said the player is not published: " + app.Errors);
        // Leaves half a second for a repeat of the line to appear; a count taken at once would
        // miss one that comes just after the first.
        Thread.Sleep(500);
        var said = (app.Output + "\n" + app.Errors).Split('\n').Count(l => l.Contains(NotSeen, StringComparison.Ordinal));
        Assert.Equal(1, said);
        app.Signal(AppProcess.SigTerm);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end");
        Assert.Equal(0, app.ExitCode);
    }

    [WindowFact]
    public void TheAppIsPublishedOnTheSessionBusItIsGiven()
    {
        using var bus = new PrivateSessionBus();
        using var data = new TempDirectory();
        using var app = AppProcess.Start(new[] { "--data-dir", data.Path }, new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        Assert.True(app.WaitForLine("published on the session bus as " + MprisBridge.BusName, TimeSpan.FromSeconds(60)), "the app was not published: " + app.Errors);
        // Compared for equality, so the private bus must list this player and no other.
        Assert.Equal("solvenna", bus.Playerctl("--list-all"));
        var identity = bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, "org.freedesktop.DBus.Properties.Get", "string:" + MprisBridge.RootInterface, "string:Identity");
        Assert.Contains("\"Solvenna\"", identity, StringComparison.Ordinal);
        Assert.Equal("Stopped", bus.Playerctl("--player=solvenna", "status"));
        app.Signal(AppProcess.SigTerm);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end");
        Assert.Equal(0, app.ExitCode);
    }
}
