using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// The output device's own clock: the frames it has mixed, counted on its mixing thread at the
/// end of every period, and the line from the stopwatch's time to those frames. The line is the
/// earliest each period was mixed, relative to its first frame, over the last
/// <see cref="Window"/> periods: a period mixed late (the thread woke late) does not move it, and
/// the slow drift between the stopwatch and the device's crystal is followed. With it a stream
/// can begin on the frame that belongs to a moment, not at the start of the next period.
/// </summary>
internal static unsafe class DeviceClock
{
    /// <summary>Periods the line is drawn through.</summary>
    public const int Window = 16;

    /// <summary>The first periods after the device opens fill the sound server's buffer in a burst, ahead of time: they draw no line.</summary>
    private const int Burst = 8;

    /// <summary>A period this long after the one before follows a stall of the device: the line is drawn afresh.</summary>
    private static readonly long StallTicks = Stopwatch.Frequency / 4;

    private static readonly double[] Offsets = new double[Window];
    private static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;
    private static long _frames;
    private static long _periods;
    private static long _offsetBits;
    private static int _rate = 44100;
    private static volatile bool _rateKnown;
    private static volatile bool _ready;
    private static long _firstTicks;
    private static long _firstFrames;
    private static long _lastTicks;
    private static bool _attached;

    /// <summary>Frames mixed before the period being mixed now (exact on the device's thread).</summary>
    public static long Frames => Volatile.Read(ref _frames);

    /// <summary>Periods mixed so far.</summary>
    public static long Periods => Volatile.Read(ref _periods);

    /// <summary>The frames a second the device mixes at (44100 until it is known).</summary>
    public static int Rate => Volatile.Read(ref _rate);

    /// <summary>Whether the rate is known and the line drawn through periods mixed at the steady pace.</summary>
    public static bool Ready => _ready;

    /// <summary>
    /// Whether a frame can be given to a moment: once a period has been mixed. Until the line is
    /// <see cref="Ready"/> it is drawn through the latest period at the usual rate, a few
    /// milliseconds off at most over the short way ahead a start is placed.
    /// </summary>
    public static bool CanPlace => _attached && Periods > 0;

    /// <summary>Starts counting (once the device is open; the count goes on from where it was).</summary>
    public static void Attach()
    {
        if (_attached)
        {
            return;
        }
        Volatile.Write(ref _periods, 0);
        _ready = false;
        _firstTicks = 0;
        Raylib.AttachAudioMixedProcessor(&Mixed);
        _attached = true;
    }

    /// <summary>Stops counting (before the device closes).</summary>
    public static void Detach()
    {
        if (!_attached)
        {
            return;
        }
        Raylib.DetachAudioMixedProcessor(&Mixed);
        _attached = false;
        _ready = false;
    }

    /// <summary>The device frame that is mixed at the stopwatch's <paramref name="ticks"/>.</summary>
    public static long FrameAt(long ticks)
    {
        var offset = BitConverter.Int64BitsToDouble(Interlocked.Read(ref _offsetBits));
        return (long)Math.Round(((ticks * TickSeconds) - offset) * Rate);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Mixed(void* buffer, uint frames) => Count(Stopwatch.GetTimestamp(), frames);

    // Device's thread, at the end of each period: the period's first frame against the time.
    private static void Count(long ticks, uint frames)
    {
        var first = _frames;
        if (_firstTicks == 0)
        {
            _firstTicks = ticks;
            _firstFrames = first;
        }
        else if (!_rateKnown)
        {
            LearnRate(ticks, first);
        }
        var periods = _periods;
        if (periods > 0 && ticks - _lastTicks > StallTicks)
        {
            // The device stood still (the sound server held it): the periods before say nothing of the ones to come.
            periods = 0;
        }
        _lastTicks = ticks;
        var offset = (ticks * TickSeconds) - (first / (double)Rate);
        if (periods >= Burst)
        {
            Offsets[periods % Window] = offset;
            var filled = (int)Math.Min(periods + 1 - Burst, Window);
            offset = double.MaxValue;
            for (var i = 0; i < filled; i++)
            {
                offset = Math.Min(offset, Offsets[(periods - i) % Window]);
            }
        }
        Interlocked.Exchange(ref _offsetBits, BitConverter.DoubleToInt64Bits(offset));
        Volatile.Write(ref _frames, first + frames);
        Volatile.Write(ref _periods, periods + 1);
        _ready = _rateKnown && periods >= Burst;
    }

    // The rate from the frames mixed over the first half second, to the nearest usual rate; the
    // line drawn before it is known is drawn again.
    private static void LearnRate(long ticks, long frames)
    {
        var seconds = (ticks - _firstTicks) * TickSeconds;
        if (seconds < 0.5)
        {
            return;
        }
        var measured = (frames - _firstFrames) / seconds;
        int[] usual = [22050, 24000, 32000, 44100, 48000, 88200, 96000, 192000];
        var rate = usual.MinBy(r => Math.Abs(r - measured));
        if (Math.Abs(rate - measured) > rate * 0.03)
        {
            return;
        }
        Volatile.Write(ref _rate, rate);
        _rateKnown = true;
        // The line drawn at the guessed rate is drawn again.
        Volatile.Write(ref _periods, Burst);
    }
}
