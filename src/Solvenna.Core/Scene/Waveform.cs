namespace Solvenna.Core.Scene;

/// <summary>
/// The shape of a recording: one peak (0 to 1) per column across the width, of which the first
/// <see cref="Filled"/> are drawn, and the part from <see cref="KeptFrom"/> to
/// <see cref="KeptTo"/> (fractions of the width) highlighted as what is kept.
/// </summary>
public sealed class Waveform : Component
{
    private float[] _peaks = [];

    /// <summary>The peaks, one a column; read-only to the renderer.</summary>
    public ReadOnlySpan<float> Peaks => _peaks;

    /// <summary>Columns that hold a peak; the rest of the width stays empty (a take still being recorded).</summary>
    public int Filled { get; private set; }

    public float KeptFrom { get; private set; }

    public float KeptTo { get; private set; } = 1;

    /// <summary>Goes up with every change, so a renderer can tell a new picture from the last.</summary>
    public int Version { get; private set; }

    /// <summary>Shows <paramref name="peaks"/> (copied) with the first <paramref name="filled"/> drawn, all of it highlighted.</summary>
    public void Show(ReadOnlySpan<float> peaks, int filled)
    {
        if (_peaks.Length != peaks.Length)
        {
            _peaks = new float[peaks.Length];
        }
        peaks.CopyTo(_peaks);
        Filled = Math.Clamp(filled, 0, peaks.Length);
        (KeptFrom, KeptTo) = (0, 1);
        Version++;
    }

    /// <summary>Highlights the part from <paramref name="from"/> to <paramref name="to"/> (fractions of the width) as kept.</summary>
    public void Keep(float from, float to)
    {
        (KeptFrom, KeptTo) = (Math.Clamp(from, 0, 1), Math.Clamp(to, 0, 1));
        Version++;
    }

    /// <summary>Empties the picture.</summary>
    public void Clear()
    {
        Array.Clear(_peaks);
        Filled = 0;
        Version++;
    }

    /// <summary>
    /// The peak of each of <paramref name="into"/>'s columns over <paramref name="span"/> samples
    /// (the width's length in samples; at least the length of <paramref name="samples"/> for a
    /// whole take). Returns the columns the samples reach.
    /// </summary>
    public static int PeaksOf(ReadOnlySpan<float> samples, long span, float[] into)
    {
        if (into.Length == 0 || span <= 0)
        {
            return 0;
        }
        Array.Clear(into);
        var perColumn = Math.Max(1.0, span / (double)into.Length);
        for (var i = 0; i < samples.Length; i++)
        {
            var column = (int)Math.Min(into.Length - 1, i / perColumn);
            var v = MathF.Abs(samples[i]);
            if (v > into[column])
            {
                into[column] = MathF.Min(1, v);
            }
        }
        return (int)Math.Min(into.Length, Math.Ceiling(samples.Length / perColumn));
    }
}
