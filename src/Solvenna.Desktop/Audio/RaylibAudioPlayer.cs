using Raylib_cs;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// A named player. Its position is kept by the clock, exactly as the controllers expect (play,
/// pause, seek, loop, the end of the clip), and a raylib music stream makes the sound and is kept
/// in step: started, paused, moved and stopped with it. Raylib's own play-time report is not
/// used: it stays at zero for some formats. Without an output device the same clock keeps time
/// and nothing sounds.
/// </summary>
public sealed unsafe class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    private readonly RaylibAudioSystem _system;
    private readonly HeadlessAudioPlayer _position;
    private Music _music;
    private bool _loaded;
    private bool _sounding;
    private bool _paused;
    private bool _seekWhilePaused;
    private NativeBuffer? _musicSource;
    private int _musicVersion = -1;

    internal RaylibAudioPlayer(string name, RaylibAudioSystem system, IClock clock)
    {
        Name = name;
        _system = system;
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
        }
    }

    public void Play()
    {
        if (_position.Clip is null)
        {
            return;
        }
        _position.Play();
        _paused = false;
        _seekWhilePaused = false;
        _sounding = _system.HasOutputDevice && EnsureMusic();
        if (!_sounding)
        {
            return;
        }
        Raylib.StopMusicStream(_music);
        _music.Looping = _position.Loop;
        Raylib.SetMusicVolume(_music, _position.Volume);
        Raylib.PlayMusicStream(_music);
        SeekSound(_position.Time);
        // Fill the stream's buffers now rather than at the next frame.
        Raylib.UpdateMusicStream(_music);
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
            Raylib.PauseMusicStream(_music);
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
            Raylib.ResumeMusicStream(_music);
            if (_seekWhilePaused)
            {
                // The stream stood still at the pause; the position moved on without it.
                SeekSound(_position.Time);
                Raylib.UpdateMusicStream(_music);
            }
        }
        _seekWhilePaused = false;
    }

    public void Stop()
    {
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
                SeekSound(_position.Time);
                Raylib.UpdateMusicStream(_music);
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
            _position.Volume = Math.Clamp(value, 0f, 1f);
            if (_loaded)
            {
                Raylib.SetMusicVolume(_music, _position.Volume);
            }
        }
    }

    public bool Loop
    {
        get => _position.Loop;
        set
        {
            _position.Loop = value;
            if (_loaded)
            {
                _music.Looping = value;
            }
        }
    }

    /// <summary>Keeps the stream's buffers filled; the audio system calls it every frame.</summary>
    internal void Update()
    {
        if (!_sounding)
        {
            return;
        }
        if (IsPlaying)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    private void SeekSound(double seconds)
    {
        // Seeking to the very start misplaces some streams; starting over is the same thing, reliably.
        if (seconds < 0.01)
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            return;
        }
        Raylib.SeekMusicStream(_music, (float)seconds);
    }

    private void StopSound()
    {
        if (_sounding && _loaded)
        {
            Raylib.StopMusicStream(_music);
        }
        _sounding = false;
    }

    private bool EnsureMusic()
    {
        if (_position.Clip is not RaylibClip clip)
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
        _sounding = false;
        _musicSource = null;
        _musicVersion = -1;
    }

    public void Dispose() => Unload();
}
