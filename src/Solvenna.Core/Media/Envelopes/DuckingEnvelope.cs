namespace Solvenna.Core.Media.Envelopes;

/// <summary>
/// The gain that lowers a layer (the music, the technique) while a voice sounds over it, sample by
/// sample. The gain moves in decibels at a steady rate: down to <see cref="DepthDb"/> below unity
/// over <see cref="AttackSeconds"/> once the voice starts, back up over
/// <see cref="ReleaseSeconds"/> once it ends. Moving in decibels makes each step a fixed ratio of
/// the level (about 0.015 % a sample at 8 dB and 150 ms, 44.1 kHz), far below the step any real
/// signal takes from one sample to the next, so the change never clicks.
/// </summary>
/// <remarks>
/// One envelope follows one layer; it is a mutable value, advanced by whoever renders the
/// layer's samples (the sound's thread live, an offline renderer for a file). A depth of 0 is off:
/// the gain stays at 1. Changing the depth while ducked moves the gain to the new depth at the
/// attack's rate, without a jump.
/// </remarks>
public struct DuckingEnvelope
{
    /// <summary>The depth a new envelope lowers by, in decibels.</summary>
    public const float DefaultDepthDb = 8;

    /// <summary>Seconds from unity down to the full depth.</summary>
    public const double DefaultAttackSeconds = 0.15;

    /// <summary>Seconds from the full depth back up to unity.</summary>
    public const double DefaultReleaseSeconds = 0.6;

    /// <summary>The deepest a layer is lowered: past this the music is gone, not under the voice.</summary>
    public const float MaxDepthDb = 40;

    private double _attenuationDb;
    private double _downPerSample;
    private double _upPerSample;
    private float _depthDb;

    /// <summary>An envelope at unity gain for samples at <paramref name="sampleRate"/> a second.</summary>
    public DuckingEnvelope(int sampleRate, float depthDb = DefaultDepthDb, double attackSeconds = DefaultAttackSeconds, double releaseSeconds = DefaultReleaseSeconds)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }
        SampleRate = sampleRate;
        AttackSeconds = attackSeconds;
        ReleaseSeconds = releaseSeconds;
        _attenuationDb = 0;
        _downPerSample = 0;
        _upPerSample = 0;
        _depthDb = 0;
        DepthDb = depthDb;
    }

    public int SampleRate { get; }

    public double AttackSeconds { get; }

    public double ReleaseSeconds { get; }

    /// <summary>Decibels below unity while ducked, 0 (off) to <see cref="MaxDepthDb"/>.</summary>
    public float DepthDb
    {
        readonly get => _depthDb;
        set
        {
            _depthDb = float.IsFinite(value) ? Math.Clamp(value, 0, MaxDepthDb) : 0;
            // The rates are set by the depth, so the whole way always takes the attack or the release.
            _downPerSample = _depthDb / Math.Max(AttackSeconds * SampleRate, 1);
            _upPerSample = _depthDb / Math.Max(ReleaseSeconds * SampleRate, 1);
        }
    }

    /// <summary>Decibels below unity now (0 at rest, <see cref="DepthDb"/> fully ducked).</summary>
    public readonly double AttenuationDb => _attenuationDb;

    /// <summary>The linear gain of the next sample.</summary>
    public readonly float Gain => DbToGain(-_attenuationDb);

    /// <summary>Whether the gain is still moving towards where <paramref name="ducked"/> takes it.</summary>
    public readonly bool Moving(bool ducked) => ducked ? _attenuationDb != _depthDb : _attenuationDb != 0;

    /// <summary>The gain of one sample, then a step on: <paramref name="ducked"/> is whether the voice sounds at that sample.</summary>
    public float Next(bool ducked)
    {
        var gain = Gain;
        Advance(1, ducked);
        return gain;
    }

    /// <summary>Moves on <paramref name="samples"/> samples without producing their gains.</summary>
    public void Advance(long samples, bool ducked)
    {
        if (samples <= 0)
        {
            return;
        }
        if (ducked)
        {
            // Towards the depth: down at the attack's rate, or up at the release's after the depth was made shallower.
            _attenuationDb = _attenuationDb < _depthDb
                ? Math.Min(_depthDb, _attenuationDb + (_downPerSample * samples))
                : Math.Max(_depthDb, _attenuationDb - (Math.Max(_upPerSample, _downPerSample) * samples));
        }
        else
        {
            _attenuationDb = Math.Max(0, _attenuationDb - (_upPerSample == 0 ? double.MaxValue : _upPerSample * samples));
        }
    }

    /// <summary>
    /// Writes the gains of the next <c>gains.Length</c> samples and moves on past them; a renderer
    /// multiplies its samples (every channel of a frame by the same gain) by them.
    /// </summary>
    public void Fill(Span<float> gains, bool ducked)
    {
        if (!Moving(ducked))
        {
            gains.Fill(Gain);
            return;
        }
        for (var i = 0; i < gains.Length; i++)
        {
            gains[i] = Next(ducked);
        }
    }

    /// <summary>Decibels to a linear gain.</summary>
    public static float DbToGain(double db) => (float)Math.Pow(10, db / 20);
}
