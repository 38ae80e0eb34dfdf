using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// A named player. Its position is kept by the clock, exactly as the controllers expect (play,
/// pause, seek, loop, the end of the clip), and a raylib music stream on the sound's own thread
/// makes the sound and is kept in step: every change is posted to that thread as a command, so
/// nothing here waits for the sound and no frame feeds it. Raylib's own play-time report is not
/// used: it stays at zero for some formats. Without an output device the same clock keeps time
/// and nothing sounds.
/// </summary>
public sealed class RaylibAudioPlayer : IAudioPlayer, IGainShaping, IPlacedStart, IDisposable
{
    private readonly IClock _clock;
    private readonly RaylibAudioSystem _system;
    private readonly HeadlessAudioPlayer _position;
    private AudioFeeder.Voice? _voice;
    private bool _sounding;
    private bool _paused;
    private bool _seekWhilePaused;
    private int _voiceVersion = -1;
    private RaylibClip? _voiceClip;
    private bool _ducked;
    private float _depthDb;

    internal RaylibAudioPlayer(string name, RaylibAudioSystem system, IClock clock)
    {
        Name = name;
        _system = system;
        _clock = clock;
        _position = new HeadlessAudioPlayer(name, clock);
    }

    public string Name { get; }

    public IAudioClip? Clip
    {
        get => _position.Clip;
        set
        {
            Stop();
            Unload();
            _position.Clip = value;
            if (value is not null)
            {
                // A clip given is a sound soon played: the device's clock has the time to draw its
                // line before the first start is placed on it.
                _system.Open();
            }
        }
    }

    public void Play() => PlayDueAt(_clock.RealTime);

    /// <summary>Plays, its sound placed as if it had started at the clock's <paramref name="realTime"/> (now or a moment ago).</summary>
    public void PlayDueAt(double realTime)
    {
        if (_position.Clip is null)
        {
            return;
        }
        _position.Play();
        _ducked = false;
        _paused = false;
        _seekWhilePaused = false;
        _sounding = _system.HasOutputDevice && EnsureVoice();
        if (!_sounding)
        {
            return;
        }
        var late = Math.Clamp(_clock.RealTime - realTime, 0, 1);
        var due = System.Diagnostics.Stopwatch.GetTimestamp() - (long)(late * System.Diagnostics.Stopwatch.Frequency);
        _voice!.PostPlay(due, _position.Time, _position.Volume, _position.Loop);
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        _position.Pause();
        _paused = true;
        if (_sounding)
        {
            _voice!.Post(AudioFeeder.CommandKind.Pause);
        }
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }
        _paused = false;
        _position.UnPause();
        if (_sounding)
        {
            // The stream stood still at the pause; the position may have moved on without it.
            _voice!.Post(AudioFeeder.CommandKind.Resume, _seekWhilePaused ? _position.Time : double.NaN);
        }
        _seekWhilePaused = false;
    }

    public void Stop()
    {
        _ducked = false;
        _position.Stop();
        _paused = false;
        _seekWhilePaused = false;
        StopSound();
    }

    public double Time
    {
        get => _position.Time;
        set
        {
            _position.Time = value;
            if (_sounding && _position.IsPlaying)
            {
                _voice!.Post(AudioFeeder.CommandKind.Seek, _position.Time);
            }
            else if (_paused)
            {
                _seekWhilePaused = true;
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            var playing = _position.IsPlaying;
            if (!playing && _sounding && _position.Time == 0)
            {
                // The clip ran out: the sound stops with it.
                StopSound();
            }
            return playing;
        }
    }

    public float Volume
    {
        get => _position.Volume;
        set
        {
            var volume = Math.Clamp(value, 0f, 1f);
            if (volume == _position.Volume)
            {
                return;
            }
            _position.Volume = volume;
            _voice?.Post(AudioFeeder.CommandKind.Volume, volume: volume);
        }
    }

    public bool Loop
    {
        get => _position.Loop;
        set
        {
            _position.Loop = value;
            _voice?.Post(AudioFeeder.CommandKind.Loop, flag: value);
        }
    }

    /// <summary>Posted only when it changes: the player may be told every step.</summary>
    public void Duck(bool ducked, float depthDb)
    {
        if (ducked == _ducked && depthDb == _depthDb)
        {
            return;
        }
        _ducked = ducked;
        _depthDb = depthDb;
        if (_sounding)
        {
            _voice!.Post(AudioFeeder.CommandKind.Duck, volume: depthDb, flag: ducked);
        }
    }

    public void FadeOut(double seconds) => FadeOut(seconds, 0);

    public void FadeOut(double seconds, double alreadySeconds)
    {
        if (_sounding)
        {
            _voice!.Post(AudioFeeder.CommandKind.Fade, seconds, (float)alreadySeconds);
        }
    }

    public void CancelFade()
    {
        if (_sounding)
        {
            _voice!.Post(AudioFeeder.CommandKind.Fade, 0);
        }
    }

    /// <summary>What the device's thread gave the last frame it mixed.</summary>
    public float ShapedGain => _sounding && _voice is { } v ? v.ShapedGain : 1;

    private void StopSound()
    {
        if (_sounding)
        {
            _voice?.Post(AudioFeeder.CommandKind.Stop);
        }
        _sounding = false;
    }

    // The clip's bytes go to the sound's thread once per version of the clip; it makes the stream there.
    private bool EnsureVoice()
    {
        if (_position.Clip is not RaylibClip clip || _system.Feeder is not { } feeder)
        {
            return false;
        }
        _voice ??= feeder.CreateVoice(Name);
        if (ReferenceEquals(_voiceClip, clip) && _voiceVersion == clip.Version)
        {
            return !_voice.Failed;
        }
        var (buffer, fileType) = clip.Source();
        _voice.PostLoad(buffer, fileType, clip.Version);
        _voiceClip = clip;
        _voiceVersion = clip.Version;
        return true;
    }

    private void Unload()
    {
        if (_voiceClip is not null)
        {
            _voice?.Post(AudioFeeder.CommandKind.Unload);
        }
        _sounding = false;
        _voiceClip = null;
        _voiceVersion = -1;
    }

    public void Dispose() => Unload();
}
