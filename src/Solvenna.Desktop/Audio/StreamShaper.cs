using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Solvenna.Core.Media.Envelopes;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// Shapes one music stream's samples on the device's own mixing thread: the ducking under a voice
/// and the fades, applied to every frame as raylib hands it to the mix, so the gain moves sample
/// by sample (a stream's volume is applied a whole mixing period at a time, and stepping it would
/// click). The sound's thread sets what the shaping should do (<see cref="Set"/>); the device's
/// thread picks the latest settings up at its next block. Raylib's stream processors carry no
/// context, so each shaped stream takes one of <see cref="Slots"/> fixed entry points; a stream
/// beyond them plays unshaped.
/// </summary>
internal sealed unsafe class StreamShaper
{
    /// <summary>Streams shaped at once: the player's twelve layers and a few previews.</summary>
    public const int Slots = 16;

    /// <summary>Channels raylib mixes in.</summary>
    private const int Channels = 2;

    private static readonly StreamShaper?[] Active = new StreamShaper?[Slots];
    private static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Entries = [&Process0, &Process1, &Process2, &Process3, &Process4, &Process5, &Process6, &Process7, &Process8, &Process9, &Process10, &Process11, &Process12, &Process13, &Process14, &Process15];
    private static int _deviceRate = 44100;
    private static volatile bool _rateKnown;

    private volatile Settings _settings = new(false, DuckingEnvelope.DefaultDepthDb, 0, 0, 0, 0);
    private Settings? _applied;
    private LayerGain _gain = new(_deviceRate);
    private volatile float _gainNow = 1;
    private int _slot = -1;
    private AudioStream _stream;
    private long _learnStart;
    private long _learnFrames;
    private long _lastCall;

    /// <summary>What the shaping is told: a new <see cref="Reset"/> or <see cref="Fade"/> count starts it afresh or begins a fade.</summary>
    public sealed record Settings(bool Ducked, float DepthDb, double FadeSeconds, float FadeAlready, int Fade, int Reset);

    /// <summary>The frames a second the device mixes at, learnt from the frames it asks for (44100 until it is known).</summary>
    public static int DeviceRate => Volatile.Read(ref _deviceRate);

    /// <summary>The gain given to the last frame mixed (sound's thread, tests).</summary>
    public float GainNow => _gainNow;

    public Settings Current => _settings;

    /// <summary>Whether the stream is shaped (it found a free entry point).</summary>
    public bool Attached => _slot >= 0;

    /// <summary>Hands new settings to the device's thread; never blocks.</summary>
    public void Set(Settings settings) => _settings = settings;

    /// <summary>Starts shaping <paramref name="stream"/> (sound's thread, after the stream is made).</summary>
    public void Attach(AudioStream stream)
    {
        Detach();
        for (var i = 0; i < Slots; i++)
        {
            if (Volatile.Read(ref Active[i]) is null)
            {
                _stream = stream;
                _slot = i;
                Volatile.Write(ref Active[i], this);
                Raylib.AttachAudioStreamProcessor(stream, Entries[i]);
                return;
            }
        }
    }

    /// <summary>Stops shaping the stream (sound's thread, before the stream is unloaded).</summary>
    public void Detach()
    {
        if (_slot < 0)
        {
            return;
        }
        // Raylib takes the mixing lock to detach: once this returns no block is being shaped.
        Raylib.DetachAudioStreamProcessor(_stream, Entries[_slot]);
        Volatile.Write(ref Active[_slot], null);
        _slot = -1;
    }

    private static void Process(int slot, void* buffer, uint frames)
    {
        if (Volatile.Read(ref Active[slot]) is { } shaper)
        {
            shaper.Shape(new Span<float>(buffer, (int)frames * Channels));
            shaper.Learn(frames);
        }
    }

    // Device's thread: the latest settings, then the gains of this block.
    private void Shape(Span<float> block)
    {
        var s = _settings;
        if (!ReferenceEquals(s, _applied))
        {
            if (_applied is null || s.Reset != _applied.Reset)
            {
                _gain = new LayerGain(DeviceRate, s.DepthDb);
            }
            _gain.DepthDb = s.DepthDb;
            _gain.Ducked = s.Ducked;
            if (s.Fade != (_applied?.Fade ?? 0))
            {
                if (s.FadeSeconds > 0)
                {
                    _gain.BeginFade(s.FadeSeconds, s.FadeAlready);
                }
                else
                {
                    _gain.EndFade();
                }
            }
            _applied = s;
        }
        _gain.Apply(block, Channels);
        _gainNow = _gain.Gain;
    }

    // The device's rate, from the frames this stream is asked for over three seconds of steady
    // playing (a pause starts the count again), to the nearest usual rate.
    private void Learn(uint frames)
    {
        if (_rateKnown)
        {
            return;
        }
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var f = System.Diagnostics.Stopwatch.Frequency;
        if (_learnStart == 0 || now - _lastCall > f / 5)
        {
            _learnStart = now;
            _learnFrames = 0;
            _lastCall = now;
            return;
        }
        _lastCall = now;
        _learnFrames += frames;
        var seconds = (now - _learnStart) / (double)f;
        if (seconds < 3)
        {
            return;
        }
        var rate = _learnFrames / seconds;
        int[] usual = [22050, 24000, 32000, 44100, 48000, 88200, 96000, 192000];
        Volatile.Write(ref _deviceRate, usual.MinBy(r => Math.Abs(r - rate)));
        _rateKnown = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process0(void* buffer, uint frames) => Process(0, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process1(void* buffer, uint frames) => Process(1, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process2(void* buffer, uint frames) => Process(2, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process3(void* buffer, uint frames) => Process(3, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process4(void* buffer, uint frames) => Process(4, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process5(void* buffer, uint frames) => Process(5, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process6(void* buffer, uint frames) => Process(6, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process7(void* buffer, uint frames) => Process(7, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process8(void* buffer, uint frames) => Process(8, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process9(void* buffer, uint frames) => Process(9, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process10(void* buffer, uint frames) => Process(10, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process11(void* buffer, uint frames) => Process(11, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process12(void* buffer, uint frames) => Process(12, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process13(void* buffer, uint frames) => Process(13, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process14(void* buffer, uint frames) => Process(14, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process15(void* buffer, uint frames) => Process(15, buffer, frames);
}
