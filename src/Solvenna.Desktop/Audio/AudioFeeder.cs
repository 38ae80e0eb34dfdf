using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// The sound's own thread. Every raylib music stream lives here: it is loaded, started, moved,
/// paused, stopped and — every <see cref="PumpMilliseconds"/> — refilled on this thread alone, so
/// a slow or missed frame of the window never starves the sound. The UI thread talks to it only
/// through <see cref="Post"/>, a lock-free queue of small commands the thread applies in order
/// before its next refill; what the thread reports back (a stream that could not be made, the
/// count of refills) is read through volatile fields.
/// Every start, seek and stop carries the moment it was due and sounds <see cref="PlacedSeconds"/>
/// after it, on the device's frame for that moment (<see cref="DeviceClock"/>,
/// <see cref="StreamShaper.Place"/>): layers started at different moments keep the distances the
/// player gave them to the frame, where a stream left to raylib begins at the device's next
/// period, 60 ms or more apart.
/// </summary>
public sealed unsafe class AudioFeeder : IDisposable
{
    /// <summary>How often the streams are refilled; far inside the stream's buffer, so a late turn costs nothing.</summary>
    public const int PumpMilliseconds = 10;

    /// <summary>
    /// How long after its moment a start or a stop sounds: time for the command to reach this
    /// thread and for the stream to be ready before the device mixes the period that holds its
    /// frame (a period is up to 80 ms here).
    /// </summary>
    public const double PlacedSeconds = 0.15;

    private static readonly long PlacedTicks = (long)(PlacedSeconds * System.Diagnostics.Stopwatch.Frequency);

    private readonly ConcurrentQueue<Command> _commands = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly List<Voice> _voices = new();
    private readonly ILogger _log;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private long _pumps;
    private long _longestPumpTicks;

    public AudioFeeder(ILogger log)
    {
        _log = log;
        _thread = new Thread(Run) { Name = "Solvenna sound", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Refill turns taken so far (tests see the thread at work).</summary>
    public long Pumps => Interlocked.Read(ref _pumps);

    /// <summary>The longest time one turn (commands and refills) has taken, in milliseconds.</summary>
    public double LongestPumpMs => Interlocked.Read(ref _longestPumpTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>A new voice: one music stream at a time, made and played on the sound's thread.</summary>
    public Voice CreateVoice(string name) => new(this, name);

    /// <summary>Queues a command for the sound's thread and wakes it; never blocks.</summary>
    internal void Post(Command command)
    {
        if (_stopping)
        {
            return;
        }
        _commands.Enqueue(command);
        _wake.Set();
    }

    private void Run()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (_commands.TryDequeue(out var command))
            {
                Apply(command);
            }
            for (var i = 0; i < _voices.Count; i++)
            {
                _voices[i].Refill();
            }
            var took = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            // The first turns load the first streams; the figure is of the turns that follow.
            if (start - started > System.Diagnostics.Stopwatch.Frequency && took > Interlocked.Read(ref _longestPumpTicks))
            {
                Interlocked.Exchange(ref _longestPumpTicks, took);
            }
            Interlocked.Increment(ref _pumps);
            _wake.WaitOne(PumpMilliseconds);
        }
        foreach (var voice in _voices)
        {
            voice.Unload();
        }
        _voices.Clear();
    }

    private void Apply(Command c)
    {
        var v = c.Voice;
        switch (c.Kind)
        {
            case CommandKind.Load:
                if (!_voices.Contains(v))
                {
                    _voices.Add(v);
                }
                v.Load(c.Source!, c.FileType!, c.Version);
                break;
            case CommandKind.Play:
                v.Play(c.Value, c.Flag, c.Volume, c.Due + PlacedTicks);
                break;
            case CommandKind.Pause:
                v.Pause();
                break;
            case CommandKind.Resume:
                v.Resume(c.Value, c.Due + PlacedTicks);
                break;
            case CommandKind.Seek:
                v.Seek(c.Value, c.Due + PlacedTicks);
                break;
            case CommandKind.Volume:
                v.SetVolume(c.Volume);
                break;
            case CommandKind.Loop:
                v.SetLoop(c.Flag);
                break;
            case CommandKind.Stop:
                v.Stop(c.Due + PlacedTicks);
                break;
            case CommandKind.Duck:
                v.Duck(c.Flag, c.Volume, c.Due + PlacedTicks);
                break;
            case CommandKind.Fade:
                v.Fade(c.Value, c.Volume, c.Due + PlacedTicks);
                break;
            case CommandKind.Unload:
                v.Unload();
                _voices.Remove(v);
                break;
        }
    }

    /// <summary>Stops the thread; every stream is stopped and unloaded on it before this returns.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    internal enum CommandKind
    {
        Load,
        Play,
        Pause,
        Resume,
        Seek,
        Volume,
        Loop,
        Stop,
        Duck,
        Fade,
        Unload,
    }

    /// <summary>One command; <see cref="Due"/> is the stopwatch's moment it belongs to.</summary>
    internal readonly record struct Command(CommandKind Kind, Voice Voice, long Due, double Value = 0, float Volume = 0, bool Flag = false, NativeBuffer? Source = null, string? FileType = null, int Version = 0);

    /// <summary>
    /// One music stream, seen from both sides: the UI thread posts what it should do, the sound's
    /// thread alone touches the stream. <see cref="Failed"/> tells the UI thread that the clip last
    /// loaded could not be made into a stream.
    /// </summary>
    public sealed class Voice
    {
        private readonly AudioFeeder _feeder;
        private Music _music;
        private bool _loaded;
        private bool _playing;
        private NativeBuffer? _source;
        private volatile bool _failed;
        private readonly StreamShaper _shaper = new();
        private int _placements;
        private bool _placed;
        private bool _loop;
        private long _muteAt = long.MaxValue;

        internal Voice(AudioFeeder feeder, string name)
        {
            _feeder = feeder;
            Name = name;
        }

        public string Name { get; }

        /// <summary>The last clip loaded could not be played.</summary>
        public bool Failed => _failed;

        /// <summary>The gain the shaping gave the last frame mixed (1 when the stream is not shaped).</summary>
        public float ShapedGain => _shaper.GainNow;

        /// <summary>Whether the stream's samples are shaped (ducking, fades) on the device's thread.</summary>
        public bool Shaped => _shaper.Attached;

        /// <summary>The bytes the stream reads, kept alive while it does (sound's thread).</summary>
        internal NativeBuffer? Source => _source;

        /// <summary>Whether the last start is placed on the device's frame for its moment.</summary>
        public bool Placed => _placed;

        internal void Post(CommandKind kind, double value = 0, float volume = 0, bool flag = false) =>
            _feeder.Post(new Command(kind, this, System.Diagnostics.Stopwatch.GetTimestamp(), value, volume, flag));

        /// <summary>A start that was due at the stopwatch's <paramref name="due"/> (now or a moment ago).</summary>
        internal void PostPlay(long due, double seconds, float volume, bool loop) =>
            _feeder.Post(new Command(CommandKind.Play, this, due, seconds, volume, loop));

        internal void PostLoad(NativeBuffer source, string fileType, int version) =>
            _feeder.Post(new Command(CommandKind.Load, this, System.Diagnostics.Stopwatch.GetTimestamp(), Source: source, FileType: fileType, Version: version));

        // Everything below runs on the sound's thread.
        internal void Load(NativeBuffer source, string fileType, int version)
        {
            Unload();
            var type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
            fixed (byte* t = type)
            {
                _music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, source.Pointer, source.Length);
            }
            if (_music.FrameCount == 0 || _music.CtxData == null)
            {
                _failed = true;
                _feeder._log.LogWarning("The clip of \"{Name}\" (version {Version}) could not be played", Name, version);
                return;
            }
            _failed = false;
            _source = source;
            _loaded = true;
            _shaper.Attach(_music.Stream);
        }

        internal void Play(double seconds, bool loop, float volume, long at)
        {
            if (!_loaded)
            {
                return;
            }
            _loop = loop;
            Raylib.SetMusicVolume(_music, volume);
            StartAt(seconds, at, afresh: true);
        }

        // The stream begins again from `seconds`, its first frame on the device's frame for the
        // stopwatch's `at`. Both halves of its buffer are filled and the placing is handed over
        // before the stream plays, so the device never mixes it half-ready. A placed stream loops
        // in raylib's hands, so that the frames still in the delay sound to the end (raylib stops a
        // stream that does not loop as soon as its last half is filled, before it is heard); the
        // shaper silences it after its last pass.
        private void StartAt(double seconds, long at, bool afresh)
        {
            Raylib.StopMusicStream(_music);
            if (afresh)
            {
                ResetShaping();
            }
            _placed = _shaper.Attached && DeviceClock.CanPlace;
            _music.Looping = _placed || _loop;
            // Stopping rewound the stream: seeking to the very start misplaces some formats.
            if (seconds >= 0.01)
            {
                Raylib.SeekMusicStream(_music, (float)seconds);
            }
            Raylib.UpdateMusicStream(_music);
            _muteAt = long.MaxValue;
            if (_placed)
            {
                var ratio = DeviceClock.Rate / (double)Math.Max(_music.Stream.SampleRate, 1u);
                var pass = (long)Math.Round(_music.FrameCount * ratio);
                var left = Math.Max(pass - (long)Math.Round(seconds * DeviceClock.Rate), 0);
                _shaper.Place(new StreamShaper.Placement(++_placements, DeviceClock.FrameAt(at), left, pass), _loop);
            }
            else
            {
                _shaper.Unplace();
            }
            Raylib.PlayMusicStream(_music);
            _playing = true;
        }

        internal void Pause()
        {
            if (_loaded)
            {
                Raylib.PauseMusicStream(_music);
            }
            _playing = false;
        }

        /// <summary>Goes on; <paramref name="seekTo"/> (when not NaN) is where the position moved while paused.</summary>
        internal void Resume(double seekTo, long at)
        {
            if (!_loaded)
            {
                return;
            }
            if (!double.IsNaN(seekTo))
            {
                StartAt(seekTo, at, afresh: false);
                return;
            }
            Raylib.ResumeMusicStream(_music);
            _playing = true;
        }

        internal void Seek(double seconds, long at)
        {
            if (_loaded && _playing)
            {
                StartAt(seconds, at, afresh: false);
            }
        }

        internal void SetVolume(float volume)
        {
            if (_loaded)
            {
                Raylib.SetMusicVolume(_music, volume);
            }
        }

        internal void SetLoop(bool loop)
        {
            _loop = loop;
            if (!_loaded)
            {
                return;
            }
            if (_placed)
            {
                _shaper.End(new StreamShaper.Ending(_placements, loop, _muteAt));
                return;
            }
            _music.Looping = loop;
        }

        /// <summary>Stops; a placed stream sounds on to the device's frame for <paramref name="at"/>, then stops.</summary>
        internal void Stop(long at)
        {
            if (_loaded && _placed && _playing)
            {
                _muteAt = DeviceClock.FrameAt(at);
                _shaper.End(new StreamShaper.Ending(_placements, _loop, _muteAt));
                return;
            }
            StopNow();
        }

        private void StopNow()
        {
            if (_loaded)
            {
                Raylib.StopMusicStream(_music);
            }
            _playing = false;
            _placed = false;
            _shaper.Unplace();
            ResetShaping();
        }

        internal void Duck(bool ducked, float depthDb, long at) =>
            _shaper.Set(_shaper.Current with { Ducked = ducked, DepthDb = depthDb, AtFrame = FrameFor(at) });

        /// <summary>Begins a fade (joining one <paramref name="already"/> seconds under way); 0 seconds ends the fade.</summary>
        internal void Fade(double seconds, float already, long at) =>
            _shaper.Set(_shaper.Current with { FadeSeconds = seconds, FadeAlready = already, Fade = _shaper.Current.Fade + 1, AtFrame = FrameFor(at) });

        // The frame a change of the gain belongs to: its moment's frame when the stream is placed, else at once.
        private long FrameFor(long at) => _placed ? DeviceClock.FrameAt(at) : 0;

        // A new play starts unshaped; the ducking's state is the player's to set again.
        private void ResetShaping() => _shaper.Set(_shaper.Current with { Ducked = false, FadeSeconds = 0, FadeAlready = 0, Reset = _shaper.Current.Reset + 1, AtFrame = 0 });

        internal void Refill()
        {
            if (!_playing)
            {
                return;
            }
            if (_placed && _shaper.EndedPlacement == _placements)
            {
                // The shaper has sounded the last frame: the stream has nothing more to give.
                StopNow();
                return;
            }
            Raylib.UpdateMusicStream(_music);
        }

        internal void Unload()
        {
            if (_loaded)
            {
                Raylib.StopMusicStream(_music);
                _shaper.Detach();
                Raylib.UnloadMusicStream(_music);
                _loaded = false;
            }
            _playing = false;
            _placed = false;
            _shaper.Unplace();
            // The stream read these bytes until now; the clip may have made newer ones since.
            _source = null;
        }
    }
}
