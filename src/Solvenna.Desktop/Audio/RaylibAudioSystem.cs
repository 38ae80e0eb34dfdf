using Microsoft.Extensions.Logging;
using Raylib_cs;
using Solvenna.Core.Platform;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// Raylib's audio device and every player made on it. The device opens the first time sound is
/// asked for (a clip loads or a player plays): an open device keeps a mixing thread busy, which an
/// app that only shows its screens need not pay for. With the device comes the sound's own thread
/// (<see cref="Feeder"/>), which keeps every music stream filled whatever the frames do. Without a
/// device the players stay silent and keep time, and <see cref="Message"/> says why.
/// </summary>
public sealed class RaylibAudioSystem : IAudioSystem, IDisposable
{
    private readonly ILogger _log;
    private readonly IClock _clock;
    private readonly List<RaylibAudioPlayer> _players = new();
    private readonly object _gate = new();
    private volatile bool _opened;
    private bool _hasDevice;
    private AudioFeeder? _feeder;

    /// <summary>
    /// Sample frames of one stream's buffer (two halves, each refilled as it is played): 93 ms at
    /// 44100 Hz, so the sound rides out a stall of the sound's thread of more than 40 ms.
    /// </summary>
    public const int StreamBufferFrames = 4096;

    /// <summary>Milliseconds of sound the sound server holds for the device (see <see cref="DeviceLatency"/>).</summary>
    public const int DeviceBufferMilliseconds = 80;

    /// <param name="log">Where device problems are written.</param>
    /// <param name="clock">Keeps the players' time.</param>
    /// <param name="silent">Never opens a device: the players keep time in silence (tests of the timing alone).</param>
    public RaylibAudioSystem(ILogger log, IClock clock, bool silent = false)
    {
        _log = log;
        _clock = clock;
        _opened = silent;
    }

    /// <summary>Whether sound can play; asking opens the device the first time.</summary>
    public bool HasOutputDevice
    {
        get
        {
            Open();
            return _hasDevice;
        }
    }

    /// <summary>The sound's own thread, once the device is open; unset without a device.</summary>
    public AudioFeeder? Feeder => _feeder;

    /// <summary>Whether the device's and the sound's threads run ahead of the rest (see <see cref="SoundPriority"/>).</summary>
    public bool SoundRaised { get; private set; }

    /// <summary>True once the device has been opened (or tried).</summary>
    public bool Opened => _opened;

    /// <summary>A line for the user when sound cannot play, else unset.</summary>
    public string? Message { get; private set; }

    public IReadOnlyList<RaylibAudioPlayer> Players => _players;

    /// <summary>True while a player plays (its controller follows its time).</summary>
    public bool AnyPlaying
    {
        get
        {
            for (var i = 0; i < _players.Count; i++)
            {
                if (_players[i].IsPlaying)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Opens the output device; safe to call more than once and from the loader's workers.</summary>
    public void Open()
    {
        if (_opened)
        {
            return;
        }
        lock (_gate)
        {
            if (_opened)
            {
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            // The device's mixing thread and the sound's own thread are made at the sound's priority.
            using var priority = SoundPriority.Raise();
            using (DeviceLatency.Ask())
            {
                Raylib.InitAudioDevice();
            }
            _hasDevice = Raylib.IsAudioDeviceReady();
            if (_hasDevice)
            {
                DeviceClock.Attach();
                _feeder = new AudioFeeder(_log);
                SoundRaised = priority.Raised;
                _log.LogInformation("Audio output ready (the sound's threads {Priority})", priority.Raised ? "ahead of the rest" : "at the usual priority");
            }
            else
            {
                Message = "No audio output device was found, so sound is off.";
                _log.LogWarning(Message);
            }
            _opened = true;
        }
    }

    public IAudioPlayer CreatePlayer(string name)
    {
        var player = new RaylibAudioPlayer(name, this, _clock);
        _players.Add(player);
        return player;
    }

    public IAudioClip CreateClip(string name, int samples, int channels, int frequency) =>
        new RaylibClip(name, new float[(long)samples * channels], samples, channels, frequency);

    public void Dispose()
    {
        foreach (var p in _players)
        {
            p.Dispose();
        }
        _players.Clear();
        // The thread stops and unloads every stream before the device closes under them.
        _feeder?.Dispose();
        _feeder = null;
        if (_hasDevice)
        {
            DeviceClock.Detach();
            Raylib.CloseAudioDevice();
            _hasDevice = false;
        }
    }
}
