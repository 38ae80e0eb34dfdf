/*
 * Simulates playback by arithmetic on the game clock: nothing ticks, and a player works out its
 * position from a stored start time whenever it is asked. The audio system creates the players and
 * keeps them by name for lookup. Gain shaping is separate from the position: it is caught up with
 * the clock before each read or change, and starts afresh on Play and Stop.
 */
namespace Solvenna.Core.Platform.Headless;

/// <summary>Audio without a sound device: players keep time with the virtual clock.</summary>
public sealed class HeadlessAudioSystem : IAudioSystem
{
    private readonly IClock _clock;
    /// <summary>
    /// Players sharing a name are kept in creation order, which is why the indexer takes the last.
    /// </summary>
    private readonly Dictionary<string, List<HeadlessAudioPlayer>> _players = new();

    public HeadlessAudioSystem(IClock clock)
    {
        _clock = clock;
    }

    public bool HasOutputDevice => true;

    /// <summary>The most recently created player of that name.</summary>
    public HeadlessAudioPlayer this[string name] => _players[name][^1];

    public IReadOnlyCollection<string> Names => _players.Keys;

    public IAudioPlayer CreatePlayer(string name)
    {
        var p = new HeadlessAudioPlayer(name, _clock);
        if (!_players.TryGetValue(name, out var list))
        {
            _players[name] = list = new List<HeadlessAudioPlayer>();
        }
        list.Add(p);
        return p;
    }

    public IAudioClip CreateClip(string name, int samples, int channels, int frequency) =>
        new MemoryClip(name, samples, channels, frequency);
}

/// <summary>A player that plays nothing audible but keeps its position with the clock.</summary>
public sealed class HeadlessAudioPlayer : IAudioPlayer, IGainShaping
{
    /// <summary>Samples a second of the shaping's virtual time: fine enough for a test to read the curves.</summary>
    public const int ShapingRate = 1000;

    private readonly IClock _clock;
    private readonly Solvenna.Core.Media.Envelopes.LayerGain _gain = new(ShapingRate);
    /// <summary>
    /// Clock time up to which _gain has been advanced.
    /// </summary>
    private double _shapedAt;
    /// <summary>
    /// Clock time at which the position would have been 0; seeking and resuming shift it.
    /// </summary>
    private double _startedAt;
    /// <summary>
    /// Position in seconds while paused or stopped, and where the next Play begins.
    /// </summary>
    private double _pausedAt;
    private bool _playing;
    private bool _paused;
    private IAudioClip? _clip;

    public HeadlessAudioPlayer(string name, IClock clock)
    {
        Name = name;
        _clock = clock;
    }

    public string Name { get; }

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            // The old position and fade mean nothing for another clip.
            Stop();
            _clip = value;
        }
    }

    public float Volume { get; set; } = 1;

    public bool Loop { get; set; }

    /// <summary>How often <see cref="Play"/> was called.</summary>
    public int PlayCount { get; private set; }

    private double Length => _clip?.Length ?? 0;

    /// <summary>
    /// Not wrapped or capped at the clip's length; Time and IsPlaying see to that.
    /// </summary>
    private double Elapsed => _paused ? _pausedAt : _playing ? _clock.GameTime - _startedAt : _pausedAt;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || _paused || _clip is null)
            {
                return false;
            }
            // The end is noticed only when someone asks, so this getter changes state: it stops
            // the player and rewinds it.
            if (!Loop && Elapsed >= Length)
            {
                _playing = false;
                _pausedAt = 0;
                return false;
            }
            return true;
        }
    }

    public double Time
    {
        get
        {
            if (_clip is null || Length <= 0)
            {
                return 0;
            }
            var t = Elapsed;
            if (Loop)
            {
                // 7 s into a looping 3 s clip reads as 1 s.
                return t % Length;
            }
            if (t >= Length)
            {
                // A clip that ran out reads 0, matching the rewind in IsPlaying, even if that was
                // not asked yet.
                return _playing && !_paused ? 0 : Math.Min(t, Length);
            }
            return t;
        }
        set
        {
            var t = Math.Clamp(value, 0, Math.Max(0, Length));
            if (_playing && !_paused)
            {
                // Seeking to 4 s at clock 20 puts the start at 16, so Elapsed gives 4 again.
                _startedAt = _clock.GameTime - t;
            }
            else
            {
                _pausedAt = t;
            }
        }
    }

    /// <summary>Whether the layer is ducked now.</summary>
    public bool Ducked => _gain.Ducked;

    /// <summary>The length of the last fade begun, in seconds; 0 when none is under way.</summary>
    public double FadeSeconds { get; private set; }

    public float ShapedGain
    {
        get
        {
            CatchUpShaping();
            return _gain.Gain;
        }
    }

    public void Duck(bool ducked, float depthDb)
    {
        // Time already passed is shaped under the old settings before they change.
        CatchUpShaping();
        _gain.DepthDb = depthDb;
        _gain.Ducked = ducked;
    }

    public void FadeOut(double seconds) => FadeOut(seconds, 0);

    public void FadeOut(double seconds, double alreadySeconds)
    {
        CatchUpShaping();
        _gain.BeginFade(seconds, alreadySeconds);
        // Stays set after the fade has run its length, until CancelFade, Play or Stop clears it.
        FadeSeconds = seconds;
    }

    public void CancelFade()
    {
        CatchUpShaping();
        _gain.EndFade();
        FadeSeconds = 0;
    }

    // The shaping moves on by the clock, as the sound's samples would have.
    private void CatchUpShaping()
    {
        var now = _clock.GameTime;
        var samples = (long)Math.Floor((now - _shapedAt) * ShapingRate);
        if (samples > 0)
        {
            _gain.Advance(samples);
            // Moves on by whole samples only, so the remainder is not lost: after 2.5 ms, 2
            // samples are advanced and 0.5 ms waits for the next call.
            _shapedAt += samples / (double)ShapingRate;
        }
        else if (samples < 0)
        {
            // The clock went back; shaping resumes from the new time without being undone.
            _shapedAt = now;
        }
    }

    private void ResetShaping()
    {
        _gain.Reset();
        _shapedAt = _clock.GameTime;
        FadeSeconds = 0;
    }

    public void Play()
    {
        if (_clip is null)
        {
            return;
        }
        ResetShaping();
        PlayCount++;
        _playing = true;
        _paused = false;
        // From position 2 of a 5 s clip at clock 10, the start becomes 8; a position at or past
        // the end starts from 0.
        _startedAt = _clock.GameTime - (_pausedAt < Length ? _pausedAt : 0);
        _pausedAt = 0;
    }

    public void Pause()
    {
        // Asking IsPlaying also settles a clip that has run out, which is then rewound and not
        // paused.
        if (!IsPlaying)
        {
            return;
        }
        // Read before _paused is set, because Elapsed returns _pausedAt from then on.
        _pausedAt = Elapsed;
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }
        _paused = false;
        // Leaves the paused time out of the position; the gain shaping is not held back and has
        // followed the clock meanwhile.
        _startedAt = _clock.GameTime - _pausedAt;
    }

    public void Stop()
    {
        ResetShaping();
        _playing = false;
        _paused = false;
        _pausedAt = 0;
    }
}
