namespace Solvenna.Core.Render;

/// <summary>
/// One layer's decoded sound: interleaved 16-bit samples at the file's own rate and channels, as
/// the player's decoder gave them (kept at 16 bits, the resolution of the files and of the sound
/// device, so a long track takes half the memory). Read at the render's rate (44.1 kHz) in stereo: a mono file
/// sounds on both sides, past two channels only the first two count, and another rate is
/// brought over by linear interpolation. Held whole in memory: for the short recordings; a long
/// track is a <see cref="StreamedAudio"/>.
/// </summary>
public sealed class DecodedAudio : RenderSound
{
    public DecodedAudio(short[] samples, int channels, int rate)
    {
        if (channels < 1 || rate < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A decoded sound has at least one channel and a rate.");
        }
        Samples = samples;
        Channels = channels;
        Rate = rate;
        Frames = samples.Length / channels;
        OutputFrames = OutputFramesOf(Frames, rate);
    }

    public short[] Samples { get; }

    /// <summary>The 16-bit sample nearest to <paramref name="value"/> (-1 to 1).</summary>
    public static short ToSample(float value) => (short)Math.Clamp(MathF.Round(value * 32768), -32768, 32767);

    /// <summary>Float samples brought to 16 bits.</summary>
    public static DecodedAudio FromFloats(ReadOnlySpan<float> samples, int channels, int rate)
    {
        var data = new short[samples.Length];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = ToSample(samples[i]);
        }
        return new DecodedAudio(data, channels, rate);
    }

    public override int Channels { get; }

    public override int Rate { get; }

    public override long Frames { get; }

    public override long OutputFrames { get; }

    public override void AddTo(Span<float> mix, ReadOnlySpan<float> gains, long from, int frames, bool loop)
    {
        if (Frames == 0 || OutputFrames == 0)
        {
            return;
        }
        var s = Samples;
        var ch = Channels;
        var right = ch > 1 ? 1 : 0;
        if (Rate == ProgramMix.Rate)
        {
            for (var i = 0; i < frames; i++)
            {
                var f = from + i;
                if (f < 0)
                {
                    continue;
                }
                if (f >= Frames)
                {
                    if (!loop)
                    {
                        return;
                    }
                    f %= Frames;
                }
                var at = f * ch;
                var g = gains[i] * Scale;
                mix[2 * i] += s[at] * g;
                mix[(2 * i) + 1] += s[at + right] * g;
            }
            return;
        }
        var step = Rate / (double)ProgramMix.Rate;
        for (var i = 0; i < frames; i++)
        {
            var f = from + i;
            if (f < 0)
            {
                continue;
            }
            if (f >= OutputFrames)
            {
                if (!loop)
                {
                    return;
                }
                f %= OutputFrames;
            }
            var position = f * step;
            var a = (long)position;
            var b = a + 1 < Frames ? a + 1 : (loop ? 0 : a);
            var t = (float)(position - a);
            var g = gains[i] * Scale;
            var l = s[a * ch] + ((s[b * ch] - s[a * ch]) * t);
            var r = s[(a * ch) + right] + ((s[(b * ch) + right] - s[(a * ch) + right]) * t);
            mix[2 * i] += l * g;
            mix[(2 * i) + 1] += r * g;
        }
    }
}
