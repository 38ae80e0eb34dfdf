namespace Solvenna.Core.Media.Envelopes;

/// <summary>
/// Everything that shapes one layer's level on its way out, sample by sample: the
/// <see cref="DuckingEnvelope"/> under a voice, then a <see cref="FadeOut"/> once one is begun.
/// The gain is their product. One owner advances it (the sound's thread live, a renderer offline,
/// the headless player by its clock); it is not safe to share between threads.
/// </summary>
public sealed class LayerGain
{
    private DuckingEnvelope _duck;
    private FadeOut? _fade;
    private long _fadeSample;

    /// <summary>A layer at unity gain, not ducked and not fading.</summary>
    public LayerGain(int sampleRate, float depthDb = DuckingEnvelope.DefaultDepthDb)
    {
        _duck = new DuckingEnvelope(sampleRate, depthDb);
    }

    public int SampleRate => _duck.SampleRate;

    /// <summary>Whether a voice sounds over the layer: the ducking envelope moves towards its depth while it does.</summary>
    public bool Ducked { get; set; }

    /// <summary>The ducking depth in decibels (0 is off).</summary>
    public float DepthDb
    {
        get => _duck.DepthDb;
        set => _duck.DepthDb = value;
    }

    /// <summary>Whether a fade has begun (and not been <see cref="Reset"/>).</summary>
    public bool Fading => _fade is not null;

    /// <summary>Whether a fade has reached silence.</summary>
    public bool Silent => _fade is { } f && f.IsOver(_fadeSample);

    /// <summary>The ducking envelope's gain alone.</summary>
    public float DuckGain => _duck.Gain;

    /// <summary>The gain of the next sample.</summary>
    public float Gain => _duck.Gain * (_fade is { } f ? f.GainAt(_fadeSample) : 1);

    /// <summary>
    /// Begins a fade to silence over <paramref name="seconds"/> from the next sample. A fade
    /// already under way is kept when it ends sooner; else the new one takes over from the gain
    /// the old one has reached, so the level never jumps up.
    /// </summary>
    public void BeginFade(double seconds) => BeginFade(seconds, 0);

    /// <summary>
    /// Begins a fade of <paramref name="seconds"/> that is already <paramref name="alreadySeconds"/>
    /// under way: a layer that starts while the others fade joins them at the gain they have reached.
    /// </summary>
    public void BeginFade(double seconds, double alreadySeconds)
    {
        var fade = new FadeOut(seconds, SampleRate);
        var into = (long)Math.Round(Math.Clamp(alreadySeconds, 0, fade.Seconds) * SampleRate);
        if (_fade is { } old)
        {
            var left = old.Samples - _fadeSample;
            if (left <= fade.Samples - into)
            {
                return;
            }
            // Start the new curve at the point where it is as low as the old one is now.
            var now = old.GainAt(_fadeSample);
            var at = into;
            while (at < fade.Samples && fade.GainAt(at) > now)
            {
                at += Math.Max(1, fade.Samples / 4096);
            }
            _fade = fade;
            _fadeSample = at;
            return;
        }
        _fade = fade;
        _fadeSample = into;
    }

    /// <summary>Ends a fade: the layer is back at its ducking gain at once (a seek moved it away from its end).</summary>
    public void EndFade()
    {
        _fade = null;
        _fadeSample = 0;
    }

    /// <summary>Ends any fade and ducking at once: the layer starts afresh (a new play).</summary>
    public void Reset()
    {
        _fade = null;
        _fadeSample = 0;
        Ducked = false;
        _duck.Advance(long.MaxValue / 2, false);
    }

    /// <summary>Moves on <paramref name="samples"/> samples.</summary>
    public void Advance(long samples)
    {
        if (samples <= 0)
        {
            return;
        }
        _duck.Advance(samples, Ducked);
        if (_fade is not null)
        {
            _fadeSample = Math.Min(_fadeSample + samples, long.MaxValue / 2);
        }
    }

    /// <summary>Writes the gains of the next <c>gains.Length</c> samples and moves on past them.</summary>
    public void Fill(Span<float> gains)
    {
        _duck.Fill(gains, Ducked);
        if (_fade is { } f)
        {
            for (var i = 0; i < gains.Length; i++)
            {
                gains[i] *= f.GainAt(_fadeSample + i);
            }
            _fadeSample += gains.Length;
        }
    }

    /// <summary>
    /// Multiplies the interleaved frames of <paramref name="channels"/>
    /// channels in <paramref name="interleaved"/> in place by the gains of the next samples (one gain a frame), and moves on.
    /// </summary>
    public void Apply(Span<float> interleaved, int channels)
    {
        var frames = interleaved.Length / channels;
        if (!_duck.Moving(Ducked) && _fade is null)
        {
            var g = _duck.Gain;
            if (g != 1)
            {
                for (var i = 0; i < frames * channels; i++)
                {
                    interleaved[i] *= g;
                }
            }
            return;
        }
        for (var f = 0; f < frames; f++)
        {
            var g = _duck.Next(Ducked) * (_fade is { } fade ? fade.GainAt(_fadeSample++) : 1);
            for (var c = 0; c < channels; c++)
            {
                interleaved[(f * channels) + c] *= g;
            }
        }
    }
}
