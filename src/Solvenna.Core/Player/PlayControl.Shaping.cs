using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Player;

// The voice over the music and the gentle endings. While an affirmation sounds, the music and the
// technique are lowered by the account's ducking depth; a stop, leaving, the program's end and
// the sleep timer fade every sounding layer out where its samples are made, and the layers stop
// only once they are silent. A layer that starts while a fade is under way joins it at the gain
// the others have reached.
public sealed partial class PlayControl
{
    /// <summary>The ducking depth's slider spans 0 (off) to this many decibels.</summary>
    public const float DuckingSliderMaxDb = 20;

    private PlayerSettings? _playerSettings;
    private string? _playerSettingsPath;

    /// <summary>The clock's time at which the fading layers stop; NaN when no stop is pending.</summary>
    private double _fadeStopAt = double.NaN;

    /// <summary>The fade under way: when it began (clock time) and how long it takes; unset when none is.</summary>
    private (double StartedAt, double Seconds)? _layerFade;

    /// <summary>The layers that have joined the fade under way.</summary>
    private readonly HashSet<AudioSource> _faded = new();

    private bool _wasPlaying;

    /// <summary>The account's player settings, read once per account.</summary>
    public PlayerSettings PlayerSettings
    {
        get
        {
            var path = PlayerSettingsFile.PathOf(Stat.DataDirectory, Stat.userID);
            if (_playerSettings is null || path != _playerSettingsPath)
            {
                _playerSettingsPath = path;
                _playerSettings = PlayerSettingsFile.Read(Runtime.Platform.Files, path);
            }
            return _playerSettings;
        }
        private set
        {
            _playerSettings = value;
            _playerSettingsPath = PlayerSettingsFile.PathOf(Stat.DataDirectory, Stat.userID);
            if (!PlayerSettingsFile.Write(Runtime.Platform.Files, _playerSettingsPath, value))
            {
                ShowStatus(PlayerMessages.SettingsNotSaved);
            }
        }
    }

    /// <summary>Decibels the music and the technique are lowered by under a voice (0 is off).</summary>
    public float DuckingDepthDb => PlayerSettings.DuckingDepthDb;

    /// <summary>Whether the layers are fading towards a stop.</summary>
    public bool FadingToStop => !double.IsNaN(_fadeStopAt);

    /// <summary>Change handler of the ducking slider ("DuckingDepthPlay", 0 to 1 for 0 to 20 dB): remembered for the account.</summary>
    public void SetDuckingDepth(float sliderValue)
    {
        var db = MathF.Round(Math.Clamp(sliderValue, 0, 1) * DuckingSliderMaxDb);
        if (db != PlayerSettings.DuckingDepthDb)
        {
            PlayerSettings = PlayerSettings with { DuckingDepthDb = db };
        }
        ShowDuckingDepth();
    }

    // Every fixed step, after the schedule: a pending stop, the ducking, the fade's late joiners and the sleep timer.
    private void ShapingStep()
    {
        var now = Runtime.Platform.Clock.GameTime;
        if (!AudioPlaying && _wasPlaying)
        {
            EndSleepTimer();
        }
        _wasPlaying = AudioPlaying;
        if (FadingToStop && now >= _fadeStopAt)
        {
            _fadeStopAt = double.NaN;
            _layerFade = null;
            _faded.Clear();
            if (!AudioPlaying)
            {
                StopLayers();
            }
        }
        var ducked = AudioPlaying && !Pauseall && DuckingDepthDb > 0 && AnyRecordingSounding();
        Shaping(_music)?.Duck(ducked, DuckingDepthDb);
        Shaping(_induction)?.Duck(ducked, DuckingDepthDb);
        JoinFade(now);
        SleepTimerStep(now);
    }

    /// <summary>
    /// Every start of the program (<see cref="PlayAudioNow"/>): nothing of an earlier ending goes
    /// on (a stop's fade that has not finished would otherwise stop the new start), and the
    /// program's sleep timer starts with it.
    /// </summary>
    private void BeginEvening()
    {
        _fadeStopAt = double.NaN;
        _layerFade = null;
        _faded.Clear();
        _wasPlaying = true;
        EndSleepTimer();
        StartSleepTimer(Runtime.Platform.Clock.GameTime);
        ShowEveningChoices();
    }

    private bool AnyRecordingSounding()
    {
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            if (Recorder(n) is { IsPlaying: true })
            {
                return true;
            }
        }
        return false;
    }

    private static IGainShaping? Shaping(AudioSource layer) => layer.Player as IGainShaping;

    private IEnumerable<AudioSource> Layers()
    {
        yield return _music;
        yield return _induction;
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            if (Recorder(n) is { } r)
            {
                yield return r;
            }
        }
    }

    /// <summary>Fades every sounding layer out over <paramref name="seconds"/> (a fade already nearer its end keeps its pace).</summary>
    private void FadeLayers(double seconds)
    {
        var now = Runtime.Platform.Clock.GameTime;
        if (_layerFade is { } fade && fade.StartedAt + fade.Seconds <= now + seconds)
        {
            return;
        }
        _layerFade = (now, seconds);
        _faded.Clear();
        JoinFade(now);
    }

    private void JoinFade(double now)
    {
        if (_layerFade is not { } fade)
        {
            return;
        }
        foreach (var layer in Layers())
        {
            if (!layer.IsPlaying)
            {
                _faded.Remove(layer);
                continue;
            }
            if (_faded.Add(layer))
            {
                Shaping(layer)?.FadeOut(fade.Seconds, now - fade.StartedAt);
            }
        }
    }

    /// <summary>The stop of a stop, leaving and the end: the sounding layers fade over <paramref name="seconds"/>, then stop.</summary>
    private void FadeAndStop(double seconds)
    {
        FadeLayers(seconds);
        var at = _layerFade is { } f ? f.StartedAt + f.Seconds : Runtime.Platform.Clock.GameTime + seconds;
        // A little past the fade's end: the sound's thread mixes a little behind the clock.
        _fadeStopAt = at + 0.1;
        foreach (var layer in Layers())
        {
            // A paused layer has nothing to fade: it stops now, as one that cannot be shaped.
            if (!layer.IsPlaying || Shaping(layer) is null)
            {
                layer.Stop();
            }
        }
    }

    private void StopLayers()
    {
        foreach (var layer in Layers())
        {
            if (layer.IsPlaying)
            {
                layer.Stop();
            }
        }
    }

    /// <summary>
    /// The time line's step near the music's end: with the loop off, the last seconds fade out
    /// (8, or what is left); a seek back out of them brings the sound back.
    /// </summary>
    private void EndFadeStep(double t, double length)
    {
        var left = length - t;
        if (!AudioFadeOut && ProgramSchedule.MusicFadesAt(left, _music.Loop))
        {
            AudioFadeOut = true;
            FadeLayers(left);
        }
        else if (AudioFadeOut && (_music.Loop || left > ProgramSchedule.EndFadeSeconds + 1) && !FadingToStop && !SleepFading)
        {
            AudioFadeOut = false;
            _layerFade = null;
            _faded.Clear();
            foreach (var layer in Layers())
            {
                Shaping(layer)?.CancelFade();
            }
        }
    }

    private void ShowDuckingDepth()
    {
        _duckingSlider?.SetValueWithoutNotify(DuckingDepthDb / DuckingSliderMaxDb);
        SetText(_duckingCaption, PlayerMessages.Ducking(DuckingDepthDb));
    }
}
