using System.Runtime.InteropServices;

namespace Solvenna.Core.Render;

/// <summary>
/// A long layer read as a stream: interleaved 16-bit little-endian samples pulled from
/// <c>open</c> a window at a time, so the memory it takes is the window's, whatever the track's
/// length. The mix reads it forwards; a loop, or a read before the window, opens the stream again
/// from its start. Reads the same samples the same way as <see cref="DecodedAudio"/>, so the two
/// mix alike to the bit.
/// </summary>
public sealed class StreamedAudio : RenderSound
{
    /// <summary>Frames held at a time (at the file's rate): more than one block spans at any rate up to 192 kHz.</summary>
    public const int WindowFrames = 1 << 15;

    private readonly Func<Stream> _open;
    private readonly short[] _window;
    private readonly short[] _first;
    private Stream? _stream;
    private long _windowStart;
    private int _windowCount;

    /// <param name="open">Opens the samples from their first frame; the stream is disposed when done with.</param>
    /// <param name="channels">Channels of the samples.</param>
    /// <param name="rate">Their rate.</param>
    /// <param name="frames">The frames the stream holds (fewer read are silence, more are not read).</param>
    public StreamedAudio(Func<Stream> open, int channels, int rate, long frames)
    {
        if (channels < 1 || rate < 1 || frames < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A streamed sound has at least one channel and a rate.");
        }
        _open = open;
        Channels = channels;
        Rate = rate;
        Frames = frames;
        OutputFrames = OutputFramesOf(frames, rate);
        _window = new short[WindowFrames * channels];
        _first = new short[channels];
    }

    public override int Channels { get; }

    public override int Rate { get; }

    public override long Frames { get; }

    public override long OutputFrames { get; }

    /// <summary>Times the stream was opened (the first read, and once a loop).</summary>
    public int Opens { get; private set; }

    public override void AddTo(Span<float> mix, ReadOnlySpan<float> gains, long from, int frames, bool loop)
    {
        if (Frames == 0 || OutputFrames == 0)
        {
            return;
        }
        var i = from < 0 ? (int)Math.Min(-from, frames) : 0;
        while (i < frames)
        {
            var f = from + i;
            if (f >= OutputFrames)
            {
                if (!loop)
                {
                    return;
                }
                f %= OutputFrames;
            }
            // Up to the end of the sound, where a loop wraps round.
            var n = (int)Math.Min(frames - i, OutputFrames - f);
            Segment(mix[(2 * i)..], gains[i..], f, n, loop);
            i += n;
        }
    }

    // Frames [f, f + n) of the sound, with no wrap inside.
    private void Segment(Span<float> mix, ReadOnlySpan<float> gains, long f0, int n, bool loop)
    {
        var ch = Channels;
        var right = ch > 1 ? 1 : 0;
        if (Rate == ProgramMix.Rate)
        {
            Hold(f0, f0 + n - 1);
            var s = _window;
            var at0 = (f0 - _windowStart) * ch;
            for (var i = 0; i < n; i++)
            {
                var at = at0 + (i * ch);
                var g = gains[i] * Scale;
                mix[2 * i] += s[at] * g;
                mix[(2 * i) + 1] += s[at + right] * g;
            }
            return;
        }
        var step = Rate / (double)ProgramMix.Rate;
        var low = (long)(f0 * step);
        var high = Math.Min((long)((f0 + n - 1) * step) + 1, Frames - 1);
        Hold(low, high);
        var w = _window;
        var start = _windowStart;
        for (var i = 0; i < n; i++)
        {
            var position = (f0 + i) * step;
            var a = (long)position;
            var b = a + 1 < Frames ? a + 1 : (loop ? 0 : a);
            var t = (float)(position - a);
            var g = gains[i] * Scale;
            var sa = (int)((a - start) * ch);
            int l0 = w[sa], r0 = w[sa + right];
            int l1, r1;
            if (b == 0 && a != 0)
            {
                l1 = _first[0];
                r1 = _first[right];
            }
            else
            {
                var sb = (int)((b - start) * ch);
                l1 = w[sb];
                r1 = w[sb + right];
            }
            var l = l0 + ((l1 - l0) * t);
            var r = r0 + ((r1 - r0) * t);
            mix[2 * i] += l * g;
            mix[(2 * i) + 1] += r * g;
        }
    }

    // Makes frames [low, high] (high below Frames) sit in the window.
    private void Hold(long low, long high)
    {
        if (high - low + 1 > WindowFrames)
        {
            throw new InvalidOperationException("A block spans more than the window holds.");
        }
        if (_stream is null || low < _windowStart)
        {
            Reopen();
        }
        var end = _windowStart + _windowCount;
        if (high < end)
        {
            return;
        }
        var ch = Channels;
        if (low < end)
        {
            // Keep what is still needed, at the window's start.
            var keep = (int)(end - low);
            _window.AsSpan((int)((low - _windowStart) * ch), keep * ch).CopyTo(_window);
            _windowStart = low;
            _windowCount = keep;
        }
        else
        {
            Skip(low - end);
            _windowStart = low;
            _windowCount = 0;
        }
        var want = (int)Math.Min(WindowFrames - _windowCount, Frames - (_windowStart + _windowCount));
        var got = Fill(_window.AsSpan(_windowCount * ch, want * ch));
        _windowCount += want;
        if (got < want)
        {
            // The stream ended before its frames: the rest is silence.
            _window.AsSpan((_windowCount - want + got) * ch, (want - got) * ch).Clear();
        }
    }

    private void Reopen()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            _stream = _open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            throw new LayerReadException(e.Message, e);
        }
        Opens++;
        _windowStart = 0;
        // The first frame stays at hand for the step of a loop from the last frame to it.
        _windowCount = Fill(_window.AsSpan(0, Channels));
        Array.Clear(_first);
        _window.AsSpan(0, _windowCount * Channels).CopyTo(_first);
    }

    // Reads whole frames into `into`; the frames read.
    private int Fill(Span<short> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        int got;
        try
        {
            got = _stream!.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        }
        catch (IOException e) when (e is not LayerReadException)
        {
            throw new LayerReadException(e.Message, e);
        }
        var frames = got / (2 * Channels);
        if (!BitConverter.IsLittleEndian)
        {
            for (var i = 0; i < frames * Channels; i++)
            {
                into[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(into[i]);
            }
        }
        return frames;
    }

    private void Skip(long frames)
    {
        var scratch = new short[Math.Min(frames, WindowFrames) * Channels];
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, WindowFrames);
            if (Fill(scratch.AsSpan(0, n * Channels)) < n)
            {
                return;
            }
            frames -= n;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _stream?.Dispose();
            _stream = null;
        }
        base.Dispose(disposing);
    }
}

/// <summary>A streamed layer could not be read on (its decoder failed or its file went away).</summary>
public sealed class LayerReadException(string message, Exception inner) : IOException(message, inner);
