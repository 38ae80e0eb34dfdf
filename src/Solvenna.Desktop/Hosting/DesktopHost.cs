using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tasks;
using Solvenna.Desktop.Accessibility;
using Solvenna.Desktop.Audio;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Input;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Video;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// The app in its window. Every frame: input, the app's frame (fixed steps, updates, tasks,
/// after-frame updates) on the real clock, microphone and video upkeep, drawing; the sound is fed
/// by its own thread, not by the frames. A frame is presented only when its picture would differ
/// from the last one presented; with nothing to do the host rests, polling the window at the frame
/// rate, and runs the app's frame only when input, a due task, playing media or a short keep-alive
/// asks for it. When the app asks for fewer frames (the dimmed player), changes that come on their
/// own are shown at that rate while input is still answered in the next frame. Whatever can wait —
/// the embedded service, the audio device, more font sizes — starts after the first frame.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly AppParts _parts;
    private readonly ILogger _log;
    private readonly FontAtlas _fonts;
    private readonly RaylibInputSource _input = new();
    private readonly InputRouter _router;
    private readonly EmbeddedService? _service;
    private readonly Stopwatch _sinceStart;
    private readonly bool _multisampled;
    private string? _pendingScreenshot;
    private Queue<(FontFace Face, float Units)>? _warm;
    private bool _afterFirstFrame;
    private double _nextTick;
    private double _lastUpdate = double.NegativeInfinity;
    private double _activeUntil;
    private ulong _signature;
    private ulong _presentedSignature;
    private int _presentedRate;
    private double _lastPresent = double.NegativeInfinity;
    private bool _windowChanged;
    private bool _focused = true;
    private bool _audioNoticed;
    private float _fontScale = float.NaN;
    private long _scaleChangedFrame;
    private double _scaleChangedAt;
    private bool _evictPending;
    private volatile bool _desktopHighContrast;

    /// <summary>After anything changes, the app's frame runs at the frame rate for this long before the host rests.</summary>
    public const double ActiveAfterChange = 0.25;

    /// <summary>While resting, the app's frame still runs this often (fixed steps catch up then, in game time).</summary>
    public const double LongestRest = 0.25;

    /// <summary>A host over settings that are already at hand.</summary>
    public DesktopHost(string dataDirectory, AppConfig config, ILoggerFactory logs, EmbeddedService? service, Stopwatch sinceStart, bool hidden = false, bool build = true, Action<SceneGraph>? content = null)
        : this(() => new HostSetup(dataDirectory, config, logs, service), sinceStart, hidden, build, content)
    {
    }

    /// <summary>
    /// Opens the window on this thread while <paramref name="setup"/> and everything that does
    /// not touch the window (platform services, the scene's objects and controllers) are made on
    /// a worker; the two meet before the first frame. The scene is woken here, on the window's
    /// thread, so every <c>Awake</c> and every task runs on the thread that runs the app.
    /// </summary>
    /// <param name="setup">Reads the data directory, configuration and log; it may throw to refuse the start.</param>
    /// <param name="sinceStart">Running since the process began, for the start-up figure.</param>
    /// <param name="hidden">Opens the window hidden (benchmarks).</param>
    /// <param name="build">Builds the app's scene; off for hosts that build their own.</param>
    /// <param name="content">More scene content, built on the worker after the app's and woken with it.</param>
    public DesktopHost(Func<HostSetup> setup, Stopwatch sinceStart, bool hidden = false, bool build = true, Action<SceneGraph>? content = null)
    {
        _sinceStart = sinceStart;
        Phase("main");
        var app = Task.Run(() => new AppParts(setup(), build, content, Phase));
        try
        {
            _multisampled = DesktopWindow.Open(hidden);
            Phase("window open");
            _parts = app.GetAwaiter().GetResult();
            Phase("app ready");
            // The display set-up reads the density when the scene wakes.
            _parts.Device.MeasureScreen();
            if (build || content is not null)
            {
                _parts.Runtime.Scene.EndBuild();
            }
            Phase("scene awake");
        }
        catch
        {
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
            throw;
        }
        _log = _parts.Log;
        _service = _parts.Setup.Service;
        _fonts = new FontAtlas();
        Text = new TextCache(_fonts);
        State = new InteractionState();
        // Without multisampling from the graphics card the painter softens curved edges itself.
        var sprites = new SpritePainter(() => Video.Frame, softEdges: !_multisampled);
        Renderer = new Renderer(Text, sprites, State);
        Notices = new NoticePainter(Text, sprites);
        _router = new InputRouter(_input, Renderer, State, Device, Text) { Scene = Scene, PlayerKeys = Media.Press, EscapeTaken = Device.TakeEscape };
        Display = Scene.Find(ScriptNames.Root)?.Get<DisplayPreferences>();
    }

    /// <summary>The text size and contrast the app keeps (none for a host that built its own scene without them).</summary>
    public DisplayPreferences? Display { get; }

    // Ctrl with + (or =), − and 0 make the text larger, smaller and as designed, on any screen.
    private void TextSizeKeys()
    {
        if (Display is not { } display || !(_input.KeyDown(KeyboardKey.LeftControl) || _input.KeyDown(KeyboardKey.RightControl)))
        {
            return;
        }
        foreach (var key in _input.KeysPressed)
        {
            switch (key)
            {
                case KeyboardKey.Equal or KeyboardKey.KpAdd:
                    display.StepTextScale(1);
                    break;
                case KeyboardKey.Minus or KeyboardKey.KpSubtract:
                    display.StepTextScale(-1);
                    break;
                case KeyboardKey.Zero or KeyboardKey.Kp0:
                    display.SetTextScale(DisplayPreferences.MinScale);
                    break;
            }
        }
    }

    // The renderer draws by the kept preferences, whoever changed them last.
    private void ApplyDisplay()
    {
        if (Display is { } display)
        {
            Text.TextScale = display.TextScale;
            display.DesktopHighContrast = _desktopHighContrast;
            Renderer.HighContrast = display.HighContrastShown;
        }
    }

    /// <summary>Everything of the app that can be made away from the window's thread.</summary>
    private sealed class AppParts
    {
        public AppParts(HostSetup setup, bool build, Action<SceneGraph>? content, Action<string> phase)
        {
            phase("setup read");
            Setup = setup;
            var logs = setup.Logs;
            Log = logs.CreateLogger("Solvenna.Desktop");
            Clock = new RealClock();
            Scheduler = new Scheduler(Clock, logs.CreateLogger("Solvenna.Tasks"));
            ScreenSaver = new ScreenSaverInhibitor(Log);
            Device = new DesktopDevice(setup.DataDirectory, Log, ScreenSaver);
            Media = new DesktopMediaSession(Scheduler);
            Audio = new RaylibAudioSystem(logs.CreateLogger("Solvenna.Audio"), Clock);
            Microphone = new SdlMicrophone(logs.CreateLogger("Solvenna.Microphone"));
            Video = new FfmpegVideoPlayer(logs.CreateLogger("Solvenna.Video"), Audio);
            var config = setup.Config;
            Web = new HttpWebClient(Scheduler, () => config.Ready, log: logs.CreateLogger("Solvenna.Web"));
            Platform = new PlatformServices
            {
                Clock = Clock,
                Audio = Audio,
                AudioLoader = new RaylibAudioLoader(Web, Scheduler, Audio),
                Microphone = Microphone,
                Web = Web,
                Video = Video,
                Zip = new SharpZipArchives(Scheduler),
                Device = Device,
                Random = new SeededRandom(),
                Resources = new EmbeddedTextResources(),
                Media = Media,
                RenderDecoder = new Render.RaylibRenderDecoder(),
                RenderEncoder = new Render.FfmpegRenderEncoder(),
                FolderOpener = new Render.XdgFolderOpener(),
            };
            Runtime = new AppRuntime(Platform, Scheduler, logs, config);
            Loop = new AppLoop(Runtime);
            phase("platform made");
            if (build)
            {
                SolvennaScene.Build(Runtime, wake: false);
                phase("scene built");
                // What the controllers' first steps use on the window's thread is made ready here:
                // the local time zone, the scene walk.
                _ = DateTime.Now;
                Runtime.Scene.Find("Scripts");
                phase("warmed");
            }
            if (content is not null)
            {
                Runtime.Scene.BeginBuild();
                content(Runtime.Scene);
            }
        }

        public HostSetup Setup { get; }

        public ILogger Log { get; }

        public RealClock Clock { get; }

        public Scheduler Scheduler { get; }

        public ScreenSaverInhibitor ScreenSaver { get; }

        public DesktopDevice Device { get; }

        public DesktopMediaSession Media { get; }

        public RaylibAudioSystem Audio { get; }

        public SdlMicrophone Microphone { get; }

        public FfmpegVideoPlayer Video { get; }

        public HttpWebClient Web { get; }

        public PlatformServices Platform { get; }

        public AppRuntime Runtime { get; }

        public AppLoop Loop { get; }
    }

    public HostSetup Setup => _parts.Setup;

    public ILoggerFactory Logs => _parts.Setup.Logs;

    public RealClock Clock => _parts.Clock;

    public Scheduler Scheduler => _parts.Scheduler;

    public DesktopDevice Device => _parts.Device;

    public ScreenSaverInhibitor ScreenSaver => _parts.ScreenSaver;

    /// <summary>The player's keys and media controls; published on <see cref="SessionBusAddress"/> after the first frame.</summary>
    public DesktopMediaSession Media => _parts.Media;

    /// <summary>The session bus the player is published on (the desktop's by default; tests name their own before the first frame).</summary>
    public string? SessionBusAddress { get; set; } = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

    public MprisBridge? Mpris { get; private set; }

    /// <summary>Ends once the desktop's contrast preference has been asked for after the first frame (tests wait for it).</summary>
    public Task DesktopContrastRead { get; private set; } = Task.CompletedTask;
    /// <summary>The accessibility bus the scene is published on (the desktop's by default, else the one the session bus names; tests name their own before the first frame).</summary>
    public string? AccessibilityBusAddress { get; set; } = Environment.GetEnvironmentVariable("AT_SPI_BUS_ADDRESS");

    /// <summary>The scene as screen readers see it; published after the first frame.</summary>
    public AtSpiBridge? Accessibility { get; private set; }

    public RaylibAudioSystem Audio => _parts.Audio;

    public SdlMicrophone Microphone => _parts.Microphone;

    public FfmpegVideoPlayer Video => _parts.Video;

    public PlatformServices Platform => _parts.Platform;

    public AppRuntime Runtime => _parts.Runtime;

    public SceneGraph Scene => Runtime.Scene;

    public AppLoop Loop => _parts.Loop;

    public TextCache Text { get; }

    public InteractionState State { get; }

    public Renderer Renderer { get; }

    /// <summary>The desktop's own short messages over the app (no sound device …).</summary>
    public NoticePainter Notices { get; }

    private readonly List<(string Name, double Ms)> _phases = new();

    /// <summary>When each step of the start-up ended, in milliseconds since the process began (worker steps included).</summary>
    public IReadOnlyList<(string Name, double Ms)> StartupPhases
    {
        get
        {
            lock (_phases)
            {
                return _phases.ToArray();
            }
        }
    }

    private void Phase(string name)
    {
        lock (_phases)
        {
            _phases.Add((name, _sinceStart.Elapsed.TotalMilliseconds));
        }
    }

    /// <summary>Milliseconds since the process began.</summary>
    public double SinceStartMs => _sinceStart.Elapsed.TotalMilliseconds;

    /// <summary>Milliseconds from the process start to the first presented frame; 0 before it.</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>Time spent in the last frame's work (input, update and drawing, without the wait for the next frame).</summary>
    public double LastFrameWorkMs { get; private set; }

    /// <summary>
    /// Time the last app frame spent in the app's own work: the input routed to the scene and the
    /// app's frame (fixed steps, updates, the tasks resumed), without drawing (the UI-thread trace reads it).
    /// </summary>
    public double LastAppStepMs { get; private set; }

    /// <summary>Seconds between frames: 1/60 by default, 0 for no cap (benchmarks).</summary>
    public double FramePeriod { get; set; } = 1.0 / 60.0;

    /// <summary>Raised right after each frame is presented, before anything that follows it (the start-up benchmark times it).</summary>
    public event Action? Presented;

    /// <summary>Frames presented on screen so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Times the app's frame (input, fixed steps, updates, tasks) has run.</summary>
    public long Updates { get; private set; }

    /// <summary>The young generation's collections made after frames (see <see cref="HeapPacer"/>).</summary>
    internal HeapPacer Heap { get; } = new();

    public bool ShouldClose => Device.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>Runs frames until the user closes the window or the app quits.</summary>
    public void RunUntilQuit()
    {
        while (!ShouldClose)
        {
            Frame();
        }
    }

    /// <summary>Runs real frames for <paramref name="seconds"/> of real time (or until the app quits).</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.RealTime + seconds;
        do
        {
            Frame();
        }
        while (Clock.RealTime < end && !ShouldClose);
    }

    /// <summary>Writes a PNG of the window as the next frame draws it.</summary>
    public void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _pendingScreenshot = full;
        Frame();
    }

    /// <summary>
    /// One frame's turn: waits for the frame's tick, takes in the window's input, and — unless the
    /// host is at rest and nothing asks for it — runs the app's frame and presents a picture when it changed.
    /// </summary>
    public void Frame()
    {
        WaitForTick();
        Raylib.PollInputEvents();
        TakeWindowInput();
        var now = Clock.RealTime;
        if (FramesPresented > 0 && !_input.HasEvents && !_input.PointerMoved && !_windowChanged && !Due(now))
        {
            return;
        }
        Update(now);
    }

    /// <summary>
    /// Seconds between two frames shown for changes that come on their own, when the app asks for
    /// fewer (<see cref="IDeviceServices.AnimationFrameRate"/>); 0 without a limit.
    /// </summary>
    private double AnimationPeriod => Device.AnimationFrameRate > 0 ? 1.0 / Device.AnimationFrameRate : 0;

    /// <summary>Whether the window is minimised (nothing is drawn then); replaceable where the window cannot be minimised for real.</summary>
    public Func<bool> Minimised { get; set; } = () => Raylib.IsWindowMinimized();

    // How often the app's frame runs for what comes on its own: at the limit the app asks for, and
    // while the window is minimised no more often than the longest rest.
    private double RestPeriod => Minimised() ? Math.Max(LongestRest, AnimationPeriod) : AnimationPeriod;

    private void WaitForTick()
    {
        if (FramePeriod <= 0)
        {
            return;
        }
        var wait = _nextTick - Clock.RealTime;
        if (wait > 0.0005)
        {
            // A plain sleep: raylib's own wait spins through the last part of it.
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        _nextTick = Math.Max(_nextTick + FramePeriod, Clock.RealTime);
    }

    private void TakeWindowInput()
    {
        _input.Collect();
        var focused = Raylib.IsWindowFocused();
        _windowChanged |= Raylib.IsWindowResized() || focused != _focused;
        _focused = focused;
    }

    // What keeps the app's frame running while nothing on screen changes. Under a frame-rate
    // limit what moves on its own (animations, a time line, game-time waits) waits for its turn;
    // posted work, real-time waits and next-frame waits (a fade of the sound) still run at once,
    // and so do the microphone and a video, whose sound the frames still carry.
    private bool Due(double now) =>
        RestPeriod is > 0 and var period
            ? now - _lastUpdate >= period || ServedAtOnce || Scheduler.HasRealTimeDueWithin(FramePeriod / 2)
            : DueWithoutLimit(now);

    private bool DueWithoutLimit(double now) =>
        now < _activeUntil
        || now - _lastUpdate >= LongestRest
        || ServedAtOnce
        || Scheduler.HasDueWithin(FramePeriod / 2)
        || Audio.AnyPlaying
        || Notices.Current is not null
        || !Device.UnopenedPages.IsEmpty
        || _warm is { Count: > 0 }
        || _evictPending;

    // What the next frame serves whether or not a limit holds: a screenshot asked for, posted
    // work, next-frame waits, the microphone, a video, the back key and an entry being edited.
    private bool ServedAtOnce =>
        _pendingScreenshot is not null
        || Scheduler.HasPosted
        || Scheduler.HasNextFrameWaits
        || Microphone.AnyRecording
        || Video.IsPlaying
        || Device.BackKeyHeld
        || State.Focused is not null;

    private void Update(double now)
    {
        var work = Stopwatch.StartNew();
        _lastUpdate = now;
        Updates++;
        var resumed = Scheduler.Resumptions;
        var input = _input.HasEvents;
        // A pointer that moves changes what it hovers: it is answered in this frame, limit or not.
        var pointer = input || _input.PointerMoved;
        var windowChanged = _windowChanged;
        _windowChanged = false;
        TextSizeKeys();
        var step = Stopwatch.GetTimestamp();
        _router.Process(now);
        Loop.Frame();
        LastAppStepMs = Stopwatch.GetElapsedTime(step).TotalMilliseconds;
        ApplyDisplay();
        // The text being edited, or else the control the keys have reached, stays in sight.
        var inSight = (Component?)State.Focused ?? (Scene.Focus.Visible ? Scene.Focus.Focused : null);
        if (inSight is { } focused)
        {
            Renderer.Reveal(focused);
        }
        Microphone.Update();
        Video.Update();
        var map = ScreenMapper.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        KeepFontsOfThisSize(map, now);
        var signature = Signature(map, now);
        var changed = signature != _signature;
        _signature = signature;
        if (changed || input || windowChanged || Scheduler.Resumptions != resumed)
        {
            _activeUntil = now + ActiveAfterChange;
        }
        Accessibility?.AfterFrame(changed || input || windowChanged, now, map, Raylib.GetWindowPosition, _focused);
        var stale = signature != _presentedSignature;
        // The change that asks for fewer frames (the screen dims) is shown at once, so what a tap
        // lands on is what is on screen; what moves on its own after it waits for its turn.
        var rate = Device.AnimationFrameRate;
        var turn = AnimationPeriod <= 0 || now - _lastPresent >= AnimationPeriod - (FramePeriod / 2) || rate != _presentedRate;
        var present = FramesPresented == 0 || _pendingScreenshot is not null || input || windowChanged || (stale && (turn || pointer));
        if (present && !(Minimised() && _pendingScreenshot is null))
        {
            _presentedSignature = signature;
            _presentedRate = rate;
            _lastPresent = now;
            Present(map, now, work);
        }
        ScreenSaver.Update(Clock.RealTime);
        WarmOneFont();
        Heap.Step();
        if (Device.UnopenedPages.TryDequeue(out var page))
        {
            // The address is shown and put on the clipboard, so it can be pasted into a browser.
            _input.Clipboard = page;
            Notices.Show(UrlOpener.NotOpened + page, Clock.RealTime);
        }
        if (!_audioNoticed && Audio.Opened)
        {
            // The device opens when sound is first asked for; a missing one is said once, then.
            _audioNoticed = true;
            if (Audio.Message is { } message)
            {
                Notices.Show(message, Clock.RealTime);
            }
        }
    }

    private ulong Signature(ScreenMapper map, double now)
    {
        var h = SceneSignature.Of(Scene, State, State.Focused is not null && WidgetPainter.CaretVisible(now, State.CaretTime), map.Scale);
        h = SceneSignature.Mix(h, ((ulong)(uint)map.WindowWidth << 32) | (uint)map.WindowHeight);
        h = SceneSignature.Mix(h, Notices.Look(now));
        h = SceneSignature.Mix(h, (ulong)Video.FramesShown);
        h = SceneSignature.Mix(h, ((ulong)(uint)MathF.Round(Text.TextScale * 100) << 33) | (Renderer.HighContrast ? 1UL << 32 : 0) | (uint)MathF.Round(Renderer.ScrollablePage?.Scroll ?? 0));
        return SceneSignature.Mix(h, Renderer.CullScrollContent ? 1UL : 2UL);
    }

    private void Present(ScreenMapper map, double now, Stopwatch work)
    {
        _fonts.NextFrame();
        Raylib.BeginDrawing();
        Renderer.Draw(Scene, map, now);
        Notices.Draw(map, now);
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            Capture(path);
        }
        LastFrameWorkMs = work.Elapsed.TotalMilliseconds;
        // Swaps the buffers and polls the window; what the poll brought is kept for the next frame.
        Raylib.EndDrawing();
        TakeWindowInput();
        FramesPresented++;
        Presented?.Invoke();
        if (!_afterFirstFrame)
        {
            _afterFirstFrame = true;
            FirstFrameMs = _sinceStart.Elapsed.TotalMilliseconds;
            Phase("first frame");
            _log.LogInformation("First frame after {Ms:F0} ms", FirstFrameMs);
            AfterFirstFrame();
            Phase("after first frame");
        }
    }

    // After the window changes size every text is drawn at new pixel sizes; once the size has held
    // for a moment, the atlases of the old sizes (unused since the change) are freed and the
    // scene's sizes are made again for the forms not shown yet.
    private void KeepFontsOfThisSize(ScreenMapper map, double now)
    {
        if (map.Scale != _fontScale)
        {
            _fontScale = map.Scale;
            _scaleChangedFrame = _fonts.Frame + 1;
            _scaleChangedAt = now;
            _evictPending = FramesPresented > 0;
            return;
        }
        if (_evictPending && now - _scaleChangedAt >= 0.5)
        {
            _evictPending = false;
            var freed = _fonts.EvictUnusedSince(_scaleChangedFrame);
            _log.LogInformation("Freed {Count} font sizes after a resize", freed);
            _warm = FontsOf(Scene);
        }
    }

    // The first screen needed no text; the sizes the scene uses are made one a frame during the
    // intro, so the first form with text opens without a pause.
    private void WarmOneFont()
    {
        if (_warm is { Count: > 0 } warm)
        {
            var (face, units) = warm.Dequeue();
            _fonts.Get(face, WidgetPainter.Px(units, Renderer.Map.Scale));
        }
    }

    private static Queue<(FontFace Face, float Units)> FontsOf(SceneGraph scene)
    {
        var wanted = new HashSet<(FontFace, float)>();
        foreach (var root in scene.Roots)
        {
            foreach (var o in SceneGraph.Walk(root))
            {
                foreach (var c in o.Components)
                {
                    switch (c)
                    {
                        case Label label:
                            wanted.Add((label.Bold ? FontFace.Bold : FontFace.Regular, label.FontSize));
                            break;
                        case TextInput input:
                            wanted.Add((FontFace.Regular, input.FontSize));
                            wanted.Add((FontFace.Italic, input.FontSize));
                            break;
                    }
                }
            }
        }
        return new Queue<(FontFace, float)>(wanted);
    }

    private void Capture(string path)
    {
        // Drawing is batched; what is still in the batch is not on the screen yet.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                _log.LogWarning("The screenshot could not be written");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void AfterFirstFrame()
    {
        if (Logs is DeferredLogs deferred)
        {
            _ = deferred.AttachLater();
        }
        _service?.Start();
        LogoIcon.SetWindowIcon();
        Mpris = MprisBridge.Start(Media, _log, SessionBusAddress);
        var bus = SessionBusAddress;
        DesktopContrastRead = Task.Run(async () => _desktopHighContrast = await DesktopAppearance.HighContrastAsync(bus, _log).ConfigureAwait(false) == true);
        Accessibility = AtSpiBridge.Start(Scene, new KeyboardFocus(State, Scene), Scheduler, _log, SessionBusAddress, AccessibilityBusAddress);
        _warm = FontsOf(Scene);
    }

    public void Dispose()
    {
        Mpris?.Dispose();
        Accessibility?.Dispose();
        Video.Dispose();
        Microphone.Dispose();
        Audio.Dispose();
        ScreenSaver.Dispose();
        _fonts.Dispose();
        _parts.Web.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
