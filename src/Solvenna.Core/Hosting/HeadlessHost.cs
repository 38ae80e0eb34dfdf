using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Core.Automation;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Hosting;

/// <summary>
/// The whole app with the headless platform: the real scene and controllers, a virtual clock,
/// silent audio, a scripted microphone, a data directory, and real HTTP. Time moves only when
/// the caller says so, frame by frame, in the desktop loop's order.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Frame length of the headless loop.</summary>
    public const double FrameTime = 1.0 / 60.0;

    private readonly HttpWebClient _web;
    private TimeSpan _waitedForWork;

    /// <param name="dataDirectory">The app's data directory; it is created when missing.</param>
    /// <param name="config">The service configuration.</param>
    /// <param name="logs">Where the debug log goes; nowhere by default.</param>
    /// <param name="randomSeed">Seeds the random numbers, for runs that repeat exactly.</param>
    /// <param name="build">Builds the app's scene; off for tests that build their own.</param>
    /// <param name="localTime">The local date and time at start (a fixed December morning by default).</param>
    /// <param name="appVersion">The version the app reports.</param>
    /// <param name="stallLimit">The web client's stall limit (30 s unless given).</param>
    public HeadlessHost(string dataDirectory, AppConfig config, ILoggerFactory? logs = null, int? randomSeed = null, bool build = true,
        DateTime? localTime = null, string? appVersion = null, TimeSpan? stallLimit = null)
    {
        Logs = logs ?? NullLoggerFactory.Instance;
        Clock = new VirtualClock();
        Scheduler = new Scheduler(Clock, Logs.CreateLogger("Solvenna.Tasks"));
        Audio = new HeadlessAudioSystem(Clock);
        Files = new FaultInjectingFileSystem();
        Microphone = new HeadlessMicrophone(Clock, Files);
        Video = new HeadlessVideoPlayer(Files);
        Device = new HeadlessDevice(dataDirectory, Clock, localTime, Files);
        Media = new HeadlessMediaSession();
        if (appVersion is not null)
        {
            Device.AppVersion = appVersion;
        }
        _web = new HttpWebClient(Scheduler, () => config.Ready, stallLimit, Logs.CreateLogger("Solvenna.Web"), files: Files);
        Platform = new PlatformServices
        {
            Clock = Clock,
            Audio = Audio,
            AudioLoader = new HeadlessAudioLoader(_web, Scheduler, Files),
            Microphone = Microphone,
            Web = _web,
            Video = Video,
            Zip = new SharpZipArchives(Scheduler, Files),
            Device = Device,
            Random = new SeededRandom(randomSeed),
            Resources = new EmbeddedTextResources(),
            Files = Files,
            Media = Media,
        };
        // A task started on an inactive object would silently never run; here it fails the caller.
        Runtime = new AppRuntime(Platform, Scheduler, Logs, config) { StrictTaskStarts = true };
        Loop = new AppLoop(Runtime);
        if (build)
        {
            SolvennaScene.Build(Runtime);
        }
    }

    public ILoggerFactory Logs { get; }

    public VirtualClock Clock { get; }

    public Scheduler Scheduler { get; }

    public HeadlessAudioSystem Audio { get; }

    public HeadlessMicrophone Microphone { get; }

    public HeadlessVideoPlayer Video { get; }

    public HeadlessDevice Device { get; }

    /// <summary>The player's keys and media controls.</summary>
    public HeadlessMediaSession Media { get; }

    /// <summary>The app's files; a test arms it to make one step of a save, an extraction or a backup fail.</summary>
    public FaultInjectingFileSystem Files { get; }

    public PlatformServices Platform { get; }

    public AppRuntime Runtime { get; }

    public SceneGraph Scene => Runtime.Scene;

    public AppLoop Loop { get; }

    /// <summary>When set, a task that ends with an exception fails the next frame (tests want to hear of it).</summary>
    public bool ThrowOnTaskFault { get; set; } = true;

    /// <summary>
    /// One frame. Work still running on other threads (a request to the loopback server) is
    /// waited for first, so a reply arrives at the same virtual moment on every run. Work that
    /// posts nothing for a whole stall limit of real time is waited for no longer: the frames go
    /// on, and the request's stall watch ends it on virtual time.
    /// </summary>
    public void Frame()
    {
        while (Scheduler.InFlight > 0 && !Scheduler.HasPosted && _waitedForWork < _web.StallLimit)
        {
            Scheduler.WaitForPost(TimeSpan.FromMilliseconds(50));
            _waitedForWork += TimeSpan.FromMilliseconds(50);
        }
        if (Scheduler.HasPosted || Scheduler.InFlight == 0)
        {
            _waitedForWork = TimeSpan.Zero;
        }
        Clock.Advance(FrameTime);
        var faults = Scheduler.Faults.Count;
        Loop.Frame();
        if (ThrowOnTaskFault && Scheduler.Faults.Count > faults)
        {
            throw new InvalidOperationException("A task failed", Scheduler.Faults[^1]);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void Run(double seconds)
    {
        var end = Clock.RealTime + seconds - 1e-9;
        while (Clock.RealTime < end)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds = 30)
    {
        var end = Clock.RealTime + maxSeconds;
        while (!done())
        {
            if (Clock.RealTime >= end)
            {
                return false;
            }
            Frame();
        }
        return true;
    }

    /// <summary>Holds the back key for <paramref name="seconds"/>, then lets it go.</summary>
    public void HoldBack(double seconds)
    {
        Device.BackKeyHeld = true;
        Run(seconds);
        Device.BackKeyHeld = false;
    }

    /// <summary>Presses <paramref name="key"/> on the scene's focus (with Shift when asked), then runs one frame; true when the key did something.</summary>
    public bool Key(FocusKey key, bool shift = false)
    {
        var done = Scene.Focus.Press(key, shift);
        Frame();
        return done;
    }

    /// <summary>The object at <paramref name="path"/>, as a scenario step names it (<c>Name#2</c> is the second shown copy).</summary>
    public SceneObject? Find(string path) => ScenePath.Find(Scene, path);

    public T Get<T>(string path)
        where T : class =>
        Find(path)?.Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at \"{path}\".");

    /// <summary>Presses the button at <paramref name="path"/>; false when it is hidden or missing.</summary>
    public bool Click(string path) => Find(path)?.Get<Button>()?.Click() ?? false;

    public bool IsShown(string path) => Find(path)?.ActiveInHierarchy ?? false;

    public void Dispose() => _web.Dispose();
}
