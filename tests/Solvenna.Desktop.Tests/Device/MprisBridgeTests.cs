/*
 * Runs the MPRIS bridge against a real private session bus and checks both directions of its
 * traffic. Calls sent from outside are queued on the scheduler and reach the session's listener
 * when the test runs the due work, which stands for a frame of the UI thread. Reports made to the
 * session come back out as properties and signals. A test on the bus must first await Published,
 * which yields false when no name could be taken.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.Platform;
using Solvenna.Core.Tasks;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Device;

/// <summary>
/// The media player on a private session bus, spoken to by <c>dbus-send</c>, without a window: the
/// calls become the player's commands on the UI thread, the properties and signals follow its reports.
/// </summary>
public sealed class MprisBridgeTests
{
    private const string Player = MprisBridge.PlayerInterface;

    /// <summary>
    /// Owns one bus, scheduler, session and bridge per test. Nothing runs the scheduler by itself,
    /// so a test decides when queued calls arrive.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// With connect false there is no bus, and the given address goes to the bridge as it is.
        /// Otherwise an address passed in wins over the private bus's own.
        /// </summary>
        public Fixture(string? address = null, bool connect = true)
        {
            Bus = connect ? new PrivateSessionBus() : null;
            Scheduler = new Scheduler(new RealClock(), NullLogger.Instance);
            Session = new DesktopMediaSession(Scheduler);
            // The listener is attached before the bridge starts, so no command can arrive without
            // someone to record it.
            Session.Listen(Received.Add);
            Bridge = MprisBridge.Start(Session, Log, address ?? Bus?.Address);
        }

        public PrivateSessionBus? Bus { get; }

        public Scheduler Scheduler { get; }

        public DesktopMediaSession Session { get; }

        public MprisBridge Bridge { get; }

        public LineLog Log { get; } = new();

        public List<MediaRequest> Received { get; } = new();

        /// <summary>
        /// Needs a fixture made with a bus. A call refused by the other side surfaces here as an
        /// InvalidOperationException.
        /// </summary>
        public string Send(string member, params string[] args) =>
            Bus!.Send(MprisBridge.BusName, MprisBridge.ObjectPath, member, args);

        public string Get(string face, string name) => Send("org.freedesktop.DBus.Properties.Get", "string:" + face, "string:" + name);

        /// <summary>What the UI thread's next frame hands the player.</summary>
        public List<MediaRequest> Deliver()
        {
            Scheduler.RunDue();
            // Copied before the clear, because the list is the very one the listener keeps adding
            // to.
            var got = Received.ToList();
            Received.Clear();
            return got;
        }

        public void Dispose()
        {
            // The bridge goes first, while the bus it is connected to still runs.
            Bridge.Dispose();
            Bus?.Dispose();
        }
    }

    public sealed class LineLog : ILogger
    {
        public List<string> Lines { get; } = new();

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Debug and trace lines are dropped, so counting lines counts what a user would see at the
        /// usual level.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // The bridge may log from a thread other than the test's, and List is not built
                // for concurrent adds.
                lock (Lines)
                {
                    Lines.Add(formatter(state, exception));
                }
            }
        }
    }

    /// <summary>
    /// Position 42 and length 600 are in seconds; the bus carries microseconds, so the length
    /// appears there as 600000000.
    /// </summary>
    private static readonly NowPlaying Calm = new(PlaybackState.Playing, "Calm", "I am calm 3", 3, 42, 600, CanPlay: true, CanSkip: true);

    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/tmp/solvenna-no-such-bus/socket")]
    [InlineData("not an address")]
    public async Task WithoutASessionBusOneLineIsLoggedAndTheSessionStillWorks(string? address)
    {
        using var f = new Fixture(address ?? "", connect: false);
        // Published completes with false instead of throwing, and the timeout keeps a connection
        // attempt that hangs from hanging the test.
        Assert.False(await f.Bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Single(f.Log.Lines);
        Assert.Contains("media keys", f.Log.Lines[0], StringComparison.Ordinal);
        Assert.Null(f.Bridge.PublishedName);
        // Reports go on as before, with no one to tell.
        f.Session.Report(Calm);
        f.Session.Press(PlayerKey.Space);
        // A key press reaches the listener at once: no scheduler run is needed here, unlike for
        // calls from the bus.
        Assert.Equal(MediaCommand.PlayPause, Assert.Single(f.Received).Command);
    }

    [Fact]
    public async Task CallsBecomeCommandsOnTheUiThreadAndPropertiesFollowTheReports()
    {
        using var f = new Fixture();
        Assert.True(await f.Bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(MprisBridge.BusName, f.Bridge.PublishedName);

        // Nothing loaded yet: no track, stopped.
        Assert.Contains("\"Stopped\"", f.Get(Player, "PlaybackStatus"), StringComparison.Ordinal);
        Assert.Contains("/org/mpris/MediaPlayer2/TrackList/NoTrack", f.Get(Player, "Metadata"), StringComparison.Ordinal);
        var root = f.Send("org.freedesktop.DBus.Properties.GetAll", "string:" + MprisBridge.RootInterface);
        Assert.Contains("\"Solvenna\"", root, StringComparison.Ordinal);
        Assert.Contains("\"solvenna\"", root, StringComparison.Ordinal);

        f.Session.Report(Calm);
        var all = f.Send("org.freedesktop.DBus.Properties.GetAll", "string:" + Player);
        Assert.Contains("\"Playing\"", all, StringComparison.Ordinal);
        // The newline in the pattern makes the key end its line, so a longer key that merely
        // starts the same way does not match. Carriage returns are removed first for that reason.
        Assert.Contains("string \"xesam:title\"\n", all.Replace("\r", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("\"Calm\"", all, StringComparison.Ordinal);
        Assert.Contains("\"I am calm 3\"", all, StringComparison.Ordinal);
        Assert.Contains("int64 600000000", all, StringComparison.Ordinal);
        foreach (var name in new[] { "CanPlay", "CanPause", "CanSeek", "CanGoNext", "CanGoPrevious", "CanControl" })
        {
            Assert.Contains("boolean true", f.Get(Player, name), StringComparison.Ordinal);
        }
        // The position runs on from the report while it plays.
        var position = long.Parse(f.Get(Player, "Position").Split("int64 ")[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // The report said 42 s. The upper bound leaves 10 s for the dbus-send processes run since
        // then, as the position moves with real time.
        Assert.InRange(position, 42_000_000, 52_000_000);

        // The calls reach the player only on the UI thread's frame, in order, with the bus's microseconds as seconds.
        f.Send(Player + ".PlayPause");
        f.Send(Player + ".Pause");
        f.Send(Player + ".Play");
        f.Send(Player + ".Stop");
        f.Send(Player + ".Next");
        f.Send(Player + ".Previous");
        f.Send(Player + ".Seek", "int64:-10000000");
        // SetPosition names the track it is meant for, so the id must be the one the bridge
        // derives from this same report.
        var track = MprisBridge.TrackId(Calm);
        f.Send(Player + ".SetPosition", "objpath:" + track, "int64:120000000");
        // Another track's position, or one past the end, is ignored.
        f.Send(Player + ".SetPosition", "objpath:/org/solvenna/Solvenna/Program/Other", "int64:1000000");
        // 900 s lies past the track's 600 s, so this call must leave no request behind.
        f.Send(Player + ".SetPosition", "objpath:" + track, "int64:900000000");
        // The calls have been sent but the scheduler has not run, so a request seen here would
        // have come in on the bus's thread.
        Assert.Empty(f.Received);
        var got = f.Deliver();
        // Eight requests from ten calls: the comparison covers order and count, so a stale
        // SetPosition that slipped through would show as a ninth.
        Assert.Equal(
            new[] { MediaCommand.PlayPause, MediaCommand.Pause, MediaCommand.Play, MediaCommand.Stop, MediaCommand.Next, MediaCommand.Previous, MediaCommand.SeekBy, MediaCommand.SeekTo },
            got.Select(r => r.Command));
        Assert.Equal(-10, got[6].Seconds, 6);
        Assert.Equal(120, got[7].Seconds, 6);
        // Requests from the bus are marked apart from those made by key presses in the window.
        Assert.All(got, r => Assert.False(r.FromKeyboard));
    }

    [Fact]
    public async Task BadCallsAreRefusedAndNothingReachesThePlayer()
    {
        using var f = new Fixture();
        Assert.True(await f.Bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        // The member exists but takes an int64, so a string argument must be refused by its type,
        // not read as zero.
        Assert.Throws<InvalidOperationException>(() => f.Send(Player + ".Seek", "string:far"));
        Assert.Throws<InvalidOperationException>(() => f.Send(Player + ".OpenUri", "string:file:///etc/passwd"));
        Assert.Throws<InvalidOperationException>(() => f.Send(Player + ".Explode"));
        Assert.Throws<InvalidOperationException>(() => f.Get(Player, "Nothing"));
        Assert.Throws<InvalidOperationException>(() => f.Send("org.freedesktop.DBus.Properties.Set", "string:" + Player, "string:Volume", "variant:double:0.5"));
        // The scheduler is run before looking, since a request wrongly queued by a refused call
        // would otherwise stay hidden.
        Assert.Empty(f.Deliver());
        // The bridge still answers.
        Assert.Contains("org.mpris.MediaPlayer2.Player", f.Send("org.freedesktop.DBus.Introspectable.Introspect"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ChangesAreSignalledAndASeekIsAnnounced()
    {
        using var f = new Fixture();
        Assert.True(await f.Bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        // The watch has to be listening before the first report, because a bus does not repeat
        // signals to those who join late.
        using var monitor = f.Bus!.WatchListening("type='signal',path='/org/mpris/MediaPlayer2'");

        f.Session.Report(Calm);
        f.Session.Report(Calm with { State = PlaybackState.Paused });
        // The state stays paused while the position jumps from 42 to 300 s, which playing on
        // cannot explain, so it must be announced as a seek.
        f.Session.Report(Calm with { State = PlaybackState.Paused, Position = 300 });
        // The monitor prints a signal over several lines: wait for the seek's position, its last.
        Assert.True(SpinWait.SpinUntil(() => monitor.Seen.Contains("int64 300000000", StringComparison.Ordinal), 10_000), monitor.Seen);
        var seen = monitor.Seen;
        Assert.Contains("Seeked", seen, StringComparison.Ordinal);
        Assert.Contains("PropertiesChanged", seen, StringComparison.Ordinal);
        Assert.Contains("\"Playing\"", seen, StringComparison.Ordinal);
        Assert.Contains("\"Paused\"", seen, StringComparison.Ordinal);
        Assert.Contains("\"Calm\"", seen, StringComparison.Ordinal);
        Assert.Contains("int64 300000000", seen, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ASecondCopyOfTheAppPublishesUnderItsOwnName()
    {
        using var f = new Fixture();
        Assert.True(await f.Bridge.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        var session = new DesktopMediaSession(f.Scheduler);
        // A second session and bridge on the same bus meet a name that is already owned, as a
        // second running copy would.
        using var second = MprisBridge.Start(session, NullLogger.Instance, f.Bus!.Address);
        Assert.True(await second.Published.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.StartsWith(MprisBridge.BusName + ".instance", second.PublishedName, StringComparison.Ordinal);
        // The first bridge must keep the plain name; the newcomer takes a suffixed one and does
        // not replace it.
        Assert.Equal(MprisBridge.BusName, f.Bridge.PublishedName);
    }
}
