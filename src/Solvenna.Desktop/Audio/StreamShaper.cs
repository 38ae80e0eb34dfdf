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
/// thread picks the latest settings up at the block that holds the frame they are for. It also
/// places the stream on the device's clock (<see cref="Place"/>): a stream started within a
/// mixing period begins on its own frame, the frames before it silent, and ends on the frame its
/// end or its stop belongs to, however the device's periods fall. Raylib's stream processors carry no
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
    /// <summary>
    /// The longest a stream's start can be put off within the stream, in frames (0.37 s at
    /// 44100 Hz): more than the time from a start's command to its frame.
    /// </summary>
    public const int MostDelayFrames = 16384;

    private volatile Settings _settings = new(false, DuckingEnvelope.DefaultDepthDb, 0, 0, 0, 0, 0);
    private volatile Placement? _placement;
    private volatile Ending? _ending;
    private volatile int _endedPlacement;
    private float[]? _delay;
    private int _delayAt;
    private int _held;
    private int _placedId;
    private Ending? _endingSeen;
    private long _out;
    private long _firstPassEnd;
    private long _pass;
    private long _end = long.MaxValue;
    private long _muteAt = long.MaxValue;
    private long _periodSeen = -1;
    private long _inPeriod;
    private Settings? _applied;
    private LayerGain _gain = new(DeviceClock.Rate);
    private volatile float _gainNow = 1;
    private int _slot = -1;
    private AudioStream _stream;

    /// <summary>
    /// What the shaping is told: a new <see cref="Reset"/> or <see cref="Fade"/> count starts it
    /// afresh or begins a fade; it holds from the device's frame <see cref="AtFrame"/> on.
    /// </summary>
    public sealed record Settings(bool Ducked, float DepthDb, double FadeSeconds, float FadeAlready, int Fade, int Reset, long AtFrame);

    /// <summary>
    /// A start of the stream (numbered by <see cref="Id"/>) whose first frame belongs on the
    /// device's frame <see cref="StartFrame"/>; its first pass through the clip lasts
    /// <see cref="FirstPassFrames"/> device frames and every later one <see cref="PassFrames"/>.
    /// </summary>
    public sealed record Placement(int Id, long StartFrame, long FirstPassFrames, long PassFrames);

    /// <summary>How the start <see cref="PlacementId"/> ends: at the end of a pass unless it loops, or silent from the device's frame <see cref="MuteAtFrame"/> on.</summary>
    public sealed record Ending(int PlacementId, bool Looping, long MuteAtFrame);

    /// <summary>The frames a second the device mixes at (44100 until it is known).</summary>
    public static int DeviceRate => DeviceClock.Rate;

    /// <summary>The placed start that has sounded to its end or its stop: its stream can be stopped.</summary>
    public int EndedPlacement => _endedPlacement;

    /// <summary>The gain given to the last frame mixed (sound's thread, tests).</summary>
    public float GainNow => _gainNow;

    public Settings Current => _settings;

    /// <summary>Whether the stream is shaped (it found a free entry point).</summary>
    public bool Attached => _slot >= 0;

    /// <summary>Hands new settings to the device's thread; never blocks.</summary>
    public void Set(Settings settings) => _settings = settings;

    /// <summary>Places a new start of the stream (sound's thread, just after the stream starts).</summary>
    public void Place(Placement placement, bool looping)
    {
        _ending = new Ending(placement.Id, looping, long.MaxValue);
        _placement = placement;
    }

    /// <summary>Changes how the placed start ends (sound's thread).</summary>
    public void End(Ending ending) => _ending = ending;

    /// <summary>Forgets the placed start: the stream plays as raylib hands it (sound's thread).</summary>
    public void Unplace()
    {
        _placement = null;
        _ending = null;
    }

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
            var block = new Span<float>(buffer, (int)frames * Channels);
            var at = shaper.FrameOfBlock(frames);
            shaper.Position(block, at);
            shaper.Shape(block, at);
        }
    }

    // Device's thread: the device's frame this block is mixed into. Raylib hands a stream its
    // period in blocks, one after the other; the clock counts the periods before.
    private long FrameOfBlock(uint frames)
    {
        var period = DeviceClock.Frames;
        if (period != _periodSeen)
        {
            _periodSeen = period;
            _inPeriod = 0;
        }
        var at = period + _inPeriod;
        _inPeriod += frames;
        return at;
    }

    // Device's thread: a new start puts its first frame where it belongs, through a delay of the
    // frames before it; a pass's end or a stop silences the stream from its own frame on.
    private void Position(Span<float> block, long at)
    {
        var p = _placement;
        if (p is null)
        {
            _placedId = 0;
            return;
        }
        var n = block.Length / Channels;
        if (p.Id != _placedId)
        {
            _placedId = p.Id;
            _delay ??= new float[MostDelayFrames * Channels];
            Array.Clear(_delay);
            _held = (int)Math.Clamp(p.StartFrame - at, 0, MostDelayFrames - 1);
            _delayAt = 0;
            _out = 0;
            _firstPassEnd = _held + p.FirstPassFrames;
            _pass = Math.Max(p.PassFrames, 1);
            _end = long.MaxValue;
            _muteAt = long.MaxValue;
            _endingSeen = null;
        }
        if (_ending is { } e && !ReferenceEquals(e, _endingSeen) && e.PlacementId == _placedId)
        {
            _endingSeen = e;
            _end = e.Looping ? long.MaxValue : _firstPassEnd + (_pass * Math.Max(0, (_out - _firstPassEnd + _pass - 1) / _pass));
            _muteAt = e.MuteAtFrame == long.MaxValue ? long.MaxValue : _out + Math.Max(e.MuteAtFrame - at, 0);
        }
        if (_held > 0)
        {
            Delay(block);
        }
        var silentFrom = Math.Min(_end, _muteAt) - _out;
        if (silentFrom < n)
        {
            block[(int)(Math.Max(silentFrom, 0) * Channels)..].Clear();
            _endedPlacement = _placedId;
        }
        _out += n;
    }

    // The block goes out through the delay: what comes out is what went in _held frames ago.
    private void Delay(Span<float> block)
    {
        var line = _delay!;
        var size = MostDelayFrames * Channels;
        var w = _delayAt;
        var r = w - (_held * Channels);
        if (r < 0)
        {
            r += size;
        }
        for (var i = 0; i < block.Length; i++)
        {
            var sample = line[r];
            line[w] = block[i];
            block[i] = sample;
            if (++w == size)
            {
                w = 0;
            }
            if (++r == size)
            {
                r = 0;
            }
        }
        _delayAt = w;
    }

    // Device's thread: the latest settings once their frame has come, then the gains of this block.
    private void Shape(Span<float> block, long at)
    {
        var s = _settings;
        if (!ReferenceEquals(s, _applied) && s.AtFrame <= at + (block.Length / Channels / 2))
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
