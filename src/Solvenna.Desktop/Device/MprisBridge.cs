/*
 * Translates between session bus messages and the player's session in both directions. Start
 * builds the bridge and connects in the background; once connected, HandleMethodAsync checks a
 * call's argument types, then either answers from property dictionaries built afresh out of the
 * session's last report or turns the call into a MediaRequest and posts it. In the other
 * direction, the session's Changed event drives OnChanged, which compares two reports and sends
 * signals for what differs. ChangingProperties serves both paths, so a value read and a value
 * announced are computed the same way. No player state is kept here; Dispose ends both the
 * subscription and the bus link.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;
using Tmds.DBus.Protocol;

namespace Solvenna.Desktop.Device;

/// <summary>
/// Publishes the player on the session bus as a media player (the MPRIS interfaces at
/// <see cref="ObjectPath"/>), so the desktop's media keys, its sound menu and command-line
/// controllers can play, pause, stop, skip between affirmations and seek, and see what plays.
/// Calls arrive on the bus's reader thread: they are posted to the UI thread through the
/// <see cref="DesktopMediaSession"/>, and properties are read from its last report. Without a
/// session bus nothing is published and the app runs on as before.
/// </summary>
public sealed class MprisBridge : IPathMethodHandler, IDisposable
{
    public const string BusName = "org.mpris.MediaPlayer2.solvenna";
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    public const string RootInterface = "org.mpris.MediaPlayer2";
    public const string PlayerInterface = "org.mpris.MediaPlayer2.Player";
    /// <summary>
    /// Stands for "nothing loaded": TrackId returns it for a stopped player that cannot play, and
    /// MetadataOf then sends the id alone.
    /// </summary>
    private const string NoTrack = "/org/mpris/MediaPlayer2/TrackList/NoTrack";
    /// <summary>
    /// The bus counts time in whole microseconds, the session in seconds as a double: 1.5 s here is
    /// 1,500,000 there. Incoming values are divided by this, outgoing ones multiplied and cut to a
    /// long.
    /// </summary>
    private const double Micro = 1_000_000;

    /// <summary>Seconds the position may differ from the one foreseen before a seek is announced.</summary>
    private const double SeekJump = 1;

    /// <summary>
    /// What callers are told exists, one fragment per interface. It is plain text that nothing
    /// checks against the code, so a method added here also needs its entry in ExpectedSignature
    /// and its case in PlayerMethod, and a property needs its entry in the dictionaries below with
    /// the same type.
    /// </summary>
    private static readonly ReadOnlyMemory<byte>[] Introspection =
    {
        Encoding.UTF8.GetBytes("""
            <interface name="org.mpris.MediaPlayer2">
              <method name="Raise"/>
              <method name="Quit"/>
              <property name="CanQuit" type="b" access="read"/>
              <property name="CanRaise" type="b" access="read"/>
              <property name="HasTrackList" type="b" access="read"/>
              <property name="Identity" type="s" access="read"/>
              <property name="DesktopEntry" type="s" access="read"/>
              <property name="SupportedUriSchemes" type="as" access="read"/>
              <property name="SupportedMimeTypes" type="as" access="read"/>
            </interface>
            """),
        Encoding.UTF8.GetBytes("""
            <interface name="org.mpris.MediaPlayer2.Player">
              <method name="Next"/>
              <method name="Previous"/>
              <method name="Pause"/>
              <method name="PlayPause"/>
              <method name="Stop"/>
              <method name="Play"/>
              <method name="Seek"><arg direction="in" name="Offset" type="x"/></method>
              <method name="SetPosition"><arg direction="in" name="TrackId" type="o"/><arg direction="in" name="Position" type="x"/></method>
              <method name="OpenUri"><arg direction="in" name="Uri" type="s"/></method>
              <signal name="Seeked"><arg name="Position" type="x"/></signal>
              <property name="PlaybackStatus" type="s" access="read"/>
              <property name="Rate" type="d" access="read"/>
              <property name="Metadata" type="a{sv}" access="read"/>
              <property name="Volume" type="d" access="read"/>
              <property name="Position" type="x" access="read"/>
              <property name="MinimumRate" type="d" access="read"/>
              <property name="MaximumRate" type="d" access="read"/>
              <property name="CanGoNext" type="b" access="read"/>
              <property name="CanGoPrevious" type="b" access="read"/>
              <property name="CanPlay" type="b" access="read"/>
              <property name="CanPause" type="b" access="read"/>
              <property name="CanSeek" type="b" access="read"/>
              <property name="CanControl" type="b" access="read"/>
            </interface>
            """),
    };

    private readonly DesktopMediaSession _session;
    private readonly ILogger _log;
    /// <summary>
    /// Its Connection is null while there is no bus to talk to, which OnChanged takes as nothing to
    /// announce.
    /// </summary>
    private readonly BusLink _bus = new();

    /// <summary>
    /// Subscribes before any connection exists. Reports that come in earlier are dropped by
    /// OnChanged, and a caller that arrives later reads the current state through Get or GetAll.
    /// </summary>
    private MprisBridge(DesktopMediaSession session, ILogger log)
    {
        _session = session;
        _log = log;
        _session.Changed += OnChanged;
    }

    public string Path => ObjectPath;

    public bool HandlesChildPaths => false;

    /// <summary>The name the player holds on the bus once published; null before and without a bus.</summary>
    public string? PublishedName { get; private set; }

    /// <summary>Ends with true once the player is published, with false when there is no bus to publish on.</summary>
    public Task<bool> Published { get; private set; } = Task.FromResult(false);

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> (the session bus's address) in the
    /// background and publishes the player there; without an address, or when the bus cannot be
    /// reached, one line says so and nothing else changes.
    /// </summary>
    public static MprisBridge Start(DesktopMediaSession session, ILogger log, string? address)
    {
        var bridge = new MprisBridge(session, log);
        // The bridge is returned even without an address, with Published left at its completed
        // false. It is already subscribed to the session, so it still has to be disposed.
        if (string.IsNullOrWhiteSpace(address))
        {
            log.LogInformation("No session bus: the desktop's media keys and sound menu will not see the player");
            return bridge;
        }
        // Run on the thread pool so that start-up does not wait for the bus; whoever needs the
        // outcome awaits Published.
        bridge.Published = Task.Run(() => bridge.ConnectAsync(address));
        return bridge;
    }

    private async Task<bool> ConnectAsync(string address)
    {
        // Shared by the lambdas below: the first may replace it with the fallback name, and
        // PublishedName and the log line then show the name really held.
        var name = BusName;
        var published = await _bus.Open(address, this, async connection =>
        {
            if (!await connection.TryRequestNameAsync(name, RequestNameOptions.None).ConfigureAwait(false))
            {
                // Another copy of the app holds the name: this one publishes under its own.
                name = BusName + ".instance" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                // For process id 4242 this asks for org.mpris.MediaPlayer2.solvenna.instance4242.
                // The common prefix matters, because controllers find players by it.
                await connection.RequestNameAsync(name, RequestNameOptions.None).ConfigureAwait(false);
            }
        }, e => _log.LogInformation("The session bus could not be reached ({Reason}): the desktop's media keys and sound menu will not see the player", e.Message),
            () => PublishedName = name).ConfigureAwait(false);
        if (published)
        {
            _log.LogInformation("The player is published on the session bus as {Name}", name);
        }
        return published;
    }

    /// <summary>
    /// Runs to its end synchronously: introspection first, then the signature check, then the
    /// dispatch by interface and member. The signature check must come before any body reader is
    /// used.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml(Introspection, Array.Empty<string>());
            return ValueTask.CompletedTask;
        }
        // Null from ExpectedSignature means an unknown member, which passes on to the switch to be
        // refused there; an empty string means the method takes no arguments. A Seek sent with a
        // 32-bit "i" stops here, where ReadInt64 would otherwise take eight bytes for a four-byte
        // value. The check goes by member name alone, whatever the interface.
        if (ExpectedSignature(request.MemberAsString) is { } expected && (request.SignatureAsString ?? string.Empty) != expected)
        {
            context.ReplyError(BusLink.InvalidArgs, "The call's arguments are not of the types it takes");
            return ValueTask.CompletedTask;
        }
        try
        {
            switch (request.InterfaceAsString, request.MemberAsString)
            {
                case (BusLink.PropertiesInterface, "Get"):
                    GetProperty(context);
                    break;
                case (BusLink.PropertiesInterface, "GetAll"):
                    GetAll(context);
                    break;
                case (BusLink.PropertiesInterface, "Set"):
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "The player's properties are read-only");
                    break;
                // Acknowledged without doing anything, in line with CanRaise and CanQuit being
                // reported as false.
                case (RootInterface, "Raise" or "Quit"):
                    ReplyEmpty(context);
                    break;
                // Takes any member name of this interface; PlayerMethod itself refuses those it
                // does not know.
                case (PlayerInterface, var member):
                    PlayerMethod(context, member);
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A body that is not what the method takes: the caller hears of it, the player does nothing.
            _log.LogDebug("A media call could not be read: {Reason}", e.Message);
            // The failure may come after an answer has gone out, and a call gets only one reply.
            if (!context.ReplySent)
            {
                context.ReplyError(BusLink.InvalidArgs, "The call's arguments could not be read");
            }
        }
        return ValueTask.CompletedTask;
    }

    // The body each method with arguments takes; the reader would take other bytes for them.
    private static string? ExpectedSignature(string? member) => member switch
    {
        "Get" => "ss",
        "GetAll" or "OpenUri" => "s",
        "Set" => "ssv",
        "Seek" => "x",
        "SetPosition" => "ox",
        "Play" or "Pause" or "PlayPause" or "Stop" or "Next" or "Previous" or "Raise" or "Quit" => string.Empty,
        _ => null,
    };

    private void PlayerMethod(MethodContext context, string? member)
    {
        // Null covers three cases that are told apart below: OpenUri, an unknown member, and a
        // SetPosition that is to be ignored. Seek's offset is signed, so -5,000,000 becomes a
        // SeekBy of -5 seconds.
        MediaRequest? command = member switch
        {
            "Play" => new MediaRequest(MediaCommand.Play),
            "Pause" => new MediaRequest(MediaCommand.Pause),
            "PlayPause" => new MediaRequest(MediaCommand.PlayPause),
            "Stop" => new MediaRequest(MediaCommand.Stop),
            "Next" => new MediaRequest(MediaCommand.Next),
            "Previous" => new MediaRequest(MediaCommand.Previous),
            "Seek" => new MediaRequest(MediaCommand.SeekBy, context.Request.GetBodyReader().ReadInt64() / Micro),
            "SetPosition" => SetPosition(context),
            "OpenUri" => null,
            _ => null,
        };
        if (member == "OpenUri")
        {
            context.ReplyError("org.freedesktop.DBus.Error.NotSupported", "The player opens no addresses");
            return;
        }
        // A null from SetPosition is not an error: it falls through to an empty reply, with
        // nothing posted.
        if (command is null && member != "SetPosition")
        {
            context.ReplyUnknownMethodError();
            return;
        }
        if (command is { } c)
        {
            // Only queues the command. The reply below therefore says that it was accepted, not
            // that the player has acted on it.
            _session.Post(c);
        }
        ReplyEmpty(context);
    }

    // A position for another track than the current one is ignored, as the interface asks.
    private MediaRequest? SetPosition(MethodContext context)
    {
        // The reader moves forward through the body, so the reads must follow the order of the
        // signature "ox": track first, then position.
        var reader = context.Request.GetBodyReader();
        var track = reader.ReadObjectPathAsString();
        var position = reader.ReadInt64();
        // Read once, so that the track id and the length compared below belong to the same report.
        var now = _session.Current;
        // The end itself is allowed: with a length of 200 s, 200,000,000 seeks to the end and
        // 200,000,001 is ignored. With a length of 0 only position 0 passes.
        if (track != TrackId(now) || position < 0 || position / Micro > now.Length)
        {
            return null;
        }
        return new MediaRequest(MediaCommand.SeekTo, position / Micro);
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // A caller can flag its message as wanting no answer, and then none is sent.
        if (context.NoReplyExpected)
        {
            return;
        }
        using var writer = context.CreateReplyWriter(null!);
        context.Reply(writer.CreateMessage());
    }

    private void GetProperty(MethodContext context)
    {
        var reader = context.Request.GetBodyReader();
        var face = reader.ReadString();
        var name = reader.ReadString();
        // Builds the interface's whole dictionary to read one value, so Get and GetAll cannot
        // disagree on how it is computed. An unknown interface and an unknown name get the same
        // error.
        var properties = PropertiesOf(face);
        if (properties is null || !properties.TryGetValue(name, out var value))
        {
            context.ReplyError(BusLink.InvalidArgs, "No such property");
            return;
        }
        using var writer = context.CreateReplyWriter("v");
        writer.WriteVariant(value);
        context.Reply(writer.CreateMessage());
    }

    private void GetAll(MethodContext context)
    {
        var face = context.Request.GetBodyReader().ReadString();
        // Unlike Get, an unknown interface is answered with an empty dictionary, not an error.
        var properties = PropertiesOf(face) ?? new Dictionary<string, VariantValue>();
        using var writer = context.CreateReplyWriter("a{sv}");
        writer.WriteDictionary(properties);
        context.Reply(writer.CreateMessage());
    }

    private Dictionary<string, VariantValue>? PropertiesOf(string face) => face switch
    {
        RootInterface => RootProperties(),
        PlayerInterface => PlayerProperties(_session.Current, _session.PositionNow),
        _ => null,
    };

    /// <summary>
    /// Fixed answers that do not depend on the player. The two empty lists are typed as string
    /// arrays because the bus needs an element type even when there are no elements.
    /// </summary>
    private static Dictionary<string, VariantValue> RootProperties() => new()
    {
        ["CanQuit"] = false,
        ["CanRaise"] = false,
        ["HasTrackList"] = false,
        ["Identity"] = "Solvenna",
        ["DesktopEntry"] = "solvenna",
        ["SupportedUriSchemes"] = new Tmds.DBus.Protocol.Array<string>(),
        ["SupportedMimeTypes"] = new Tmds.DBus.Protocol.Array<string>(),
    };

    private static Dictionary<string, VariantValue> PlayerProperties(NowPlaying now, double position)
    {
        // The entries added to this dictionary are the ones OnChanged does not announce. Position
        // moves all the time while playing, so callers read it when they need it and hear of jumps
        // through Seeked.
        var properties = ChangingProperties(now);
        properties["Rate"] = 1.0;
        properties["MinimumRate"] = 1.0;
        properties["MaximumRate"] = 1.0;
        properties["Volume"] = 1.0;
        properties["CanControl"] = true;
        properties["Position"] = (long)(position * Micro);
        return properties;
    }

    // The properties that follow the player's reports (and are announced when they change).
    private static Dictionary<string, VariantValue> ChangingProperties(NowPlaying now) => new()
    {
        ["PlaybackStatus"] = StatusOf(now.State),
        ["Metadata"] = MetadataOf(now),
        ["CanPlay"] = now.CanPlay,
        ["CanPause"] = now.State != PlaybackState.Stopped,
        ["CanSeek"] = now.State != PlaybackState.Stopped && now.Length > 0,
        ["CanGoNext"] = now.CanSkip,
        ["CanGoPrevious"] = now.CanSkip,
    };

    public static string StatusOf(PlaybackState state) => state switch
    {
        PlaybackState.Playing => "Playing",
        PlaybackState.Paused => "Paused",
        _ => "Stopped",
    };

    /// <summary>The program's track id: one per program name, so a new program is a new track to the desktop.</summary>
    public static string TrackId(NowPlaying now)
    {
        if (!now.CanPlay && now.State == PlaybackState.Stopped)
        {
            return NoTrack;
        }
        // FNV-1a of the name: stable across runs, and an object path takes only letters and digits.
        var hash = 2166136261u;
        // Relies on uint multiplication wrapping at 32 bits. The title "a" gives e40c292c, so its
        // id ends in Pe40c292c; "x8" keeps leading zeros, so the id has a fixed length. Programs
        // with the same title share an id.
        foreach (var c in now.Title)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return "/org/solvenna/Solvenna/Program/P" + hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    private static VariantValue MetadataOf(NowPlaying now)
    {
        var metadata = new Dict<string, VariantValue>
        {
            ["mpris:trackid"] = new Tmds.DBus.Protocol.ObjectPath(TrackId(now)),
        };
        if (TrackId(now) != NoTrack)
        {
            metadata["mpris:length"] = (long)(now.Length * Micro);
            metadata["xesam:title"] = now.Title;
            metadata["solvenna:affirmation"] = now.Affirmation;
            metadata["solvenna:affirmationNumber"] = now.Track;
            // With no affirmation the artist is left out, not sent empty. The key takes a list of
            // strings, hence the array of one.
            if (now.Affirmation.Length > 0)
            {
                metadata["xesam:artist"] = new Tmds.DBus.Protocol.Array<string>(new[] { now.Affirmation });
            }
        }
        return metadata;
    }

    // On the UI thread, after every report of the player: what changed is announced.
    private void OnChanged(NowPlaying before, NowPlaying now)
    {
        if (_bus.Connection is not { } connection)
        {
            return;
        }
        // Starts with the full set, and Keep then strikes out what stayed the same. The conditions
        // repeat the expressions in ChangingProperties and must change with them; a property added
        // there without a Keep line would be announced on every report.
        var changed = ChangingProperties(now);
        Keep(changed, "PlaybackStatus", before.State != now.State);
        // The track ids are compared too because the id also depends on CanPlay and State: it can
        // switch to or from NoTrack while the title stays the same.
        Keep(changed, "Metadata", before.Title != now.Title || before.Affirmation != now.Affirmation || before.Track != now.Track
            || before.Length != now.Length || TrackId(before) != TrackId(now));
        Keep(changed, "CanPlay", before.CanPlay != now.CanPlay);
        // Compares the derived value, not the state: going from playing to paused leaves CanPause
        // true and is not announced.
        Keep(changed, "CanPause", (before.State == PlaybackState.Stopped) != (now.State == PlaybackState.Stopped));
        Keep(changed, "CanSeek", (before.State != PlaybackState.Stopped && before.Length > 0) != (now.State != PlaybackState.Stopped && now.Length > 0));
        Keep(changed, "CanGoNext", before.CanSkip != now.CanSkip);
        Keep(changed, "CanGoPrevious", before.CanSkip != now.CanSkip);
        if (changed.Count > 0)
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteSignalHeader(null!, ObjectPath, BusLink.PropertiesInterface, "PropertiesChanged", "sa{sv}as");
            writer.WriteString(PlayerInterface);
            writer.WriteDictionary(changed);
            // The signal's third part names properties that changed without their value being
            // sent; there are none, as the values are in the dictionary.
            writer.WriteArray(Array.Empty<string>());
            connection.TrySendMessage(writer.CreateMessage());
        }
        if (now.State != PlaybackState.Stopped && !now.DiffersFrom(before))
        {
            // A report that changes nothing but the place is a seek.
            using var writer = connection.GetMessageWriter();
            writer.WriteSignalHeader(null!, ObjectPath, PlayerInterface, "Seeked", "x");
            writer.WriteInt64((long)(now.Position * Micro));
            connection.TrySendMessage(writer.CreateMessage());
        }
    }

    private static void Keep(Dictionary<string, VariantValue> properties, string name, bool changed)
    {
        if (!changed)
        {
            properties.Remove(name);
        }
    }

    public void Dispose()
    {
        // Unsubscribed before the link is disposed, so that a later report does not reach for a
        // closed connection.
        _session.Changed -= OnChanged;
        _bus.Dispose();
    }
}
