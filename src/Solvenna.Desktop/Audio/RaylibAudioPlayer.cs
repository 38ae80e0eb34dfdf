using Raylib_cs;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// A named player over a raylib music stream: the position is the frames the device has actually
/// consumed, so time, seek, pause and loop are exact. Without an output device it keeps time with
/// the clock and makes no sound, so the app behaves the same, only silent.
/// </summary>
public sealed unsafe class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    private readonly RaylibAudioSystem _system;
    private readonly HeadlessAudioPlayer _silent;
    private IAudioClip? _clip;
    private Music _music;
    private bool _loaded;
    private NativeBuffer? _musicSource;
    private int _musicVersion = -1;
    private bool _playing;
    private bool _paused;
    private bool _silentMode;
    private double _startAt;
    private float _volume = 1;
    private bool _loop;

    internal RaylibAudioPlayer(string name, RaylibAudioSystem system, IClock clock)
    {
        Name = name;
        _system = system;
        _silent = new HeadlessAudioPlayer(name, clock);
    }

    public string Name { get; }

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            Unload();
            _clip = value;
            _silent.Clip = value;
        }
    }

    public void Play()
    {
        if (_clip is null)
        {
            return;
        }
        _silentMode = !_system.HasOutputDevice || !EnsureMusic();
        if (_silentMode)
        {
            _silent.Loop = _loop;
            _silent.Volume = _volume;
            _silent.Play();
            _playing = true;
            _paused = false;
            _startAt = 0;
            return;
        }
        Raylib.StopMusicStream(_music);
        _music.Looping = _loop;
        Raylib.SetMusicVolume(_music, _volume);
        Raylib.PlayMusicStream(_music);
        if (_startAt > 0 && _startAt < _clip.Length)
        {
            Raylib.SeekMusicStream(_music, (float)_startAt);
        }
        _startAt = 0;
        _playing = true;
        _paused = false;
        // Fill the stream's buffers now rather than at the next frame.
        Raylib.UpdateMusicStream(_music);
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        _paused = true;
        if (_silentMode)
        {
            _silent.Pause();
        }
        else
        {
            Raylib.PauseMusicStream(_music);
        }
    }

    public void UnPause()
    {
        if (!_playing || !_paused)
        {
            return;
        }
        _paused = false;
        if (_silentMode)
        {
            _silent.UnPause();
        }
        else
        {
            Raylib.ResumeMusicStream(_music);
        }
    }

    public void Stop()
    {
        if (_loaded)
        {
            Raylib.StopMusicStream(_music);
        }
        _silent.Stop();
        _playing = false;
        _paused = false;
        _startAt = 0;
    }

    public double Time
    {
        get
        {
            if (_clip is null)
            {
                return 0;
            }
            if (!_playing)
            {
                return _startAt;
            }
            if (_silentMode)
            {
                return _silent.Time;
            }
            Refresh();
            return _playing ? Math.Clamp(Raylib.GetMusicTimePlayed(_music), 0, _clip.Length) : 0;
        }
        set
        {
            var length = _clip?.Length ?? 0;
            var t = Math.Clamp(value, 0, Math.Max(0, length));
            if (!_playing)
            {
                _startAt = t;
                _silent.Time = t;
                return;
            }
            if (_silentMode)
            {
                _silent.Time = t;
                return;
            }
            // Seeking to the very end would leave the stream with nothing to play; stop just short of it.
            Raylib.SeekMusicStream(_music, (float)Math.Min(t, Math.Max(0, length - 0.001)));
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || _paused || _clip is null)
            {
                return false;
            }
            if (_silentMode)
            {
                _playing = _silent.IsPlaying;
                return _playing;
            }
            Refresh();
            return _playing;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _silent.Volume = _volume;
            if (_loaded)
            {
                Raylib.SetMusicVolume(_music, _volume);
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _silent.Loop = value;
            if (_loaded)
            {
                _music.Looping = value;
            }
        }
    }

    /// <summary>Keeps the stream's buffers filled; the audio system calls it every frame.</summary>
    internal void Update()
    {
        if (_playing && !_paused && !_silentMode && _loaded)
        {
            Raylib.UpdateMusicStream(_music);
            Refresh();
        }
    }

    // A stream that reached its end without looping has stopped itself.
    private void Refresh()
    {
        if (_playing && !_paused && !_silentMode && _loaded && !Raylib.IsMusicStreamPlaying(_music))
        {
            _playing = false;
        }
    }

    private bool EnsureMusic()
    {
        if (_clip is not RaylibClip clip)
        {
            return false;
        }
        if (_loaded && _musicVersion == clip.Version)
        {
            return true;
        }
        Unload();
        var (buffer, fileType) = clip.Source();
        var type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        fixed (byte* t = type)
        {
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, buffer.Pointer, buffer.Length);
        }
        if (_music.FrameCount == 0 || _music.CtxData == null)
        {
            _system.Report("The clip \"" + clip.Name + "\" could not be played");
            return false;
        }
        _musicSource = buffer;
        _musicVersion = clip.Version;
        _loaded = true;
        return true;
    }

    private void Unload()
    {
        if (_loaded)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _loaded = false;
        }
        _musicSource = null;
        _musicVersion = -1;
    }

    public void Dispose() => Unload();
}
