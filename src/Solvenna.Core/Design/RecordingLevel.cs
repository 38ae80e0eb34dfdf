using System.Globalization;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Design;

/// <summary>What the recording form shows while the microphone runs: how loud it hears, and for how long.</summary>
public static class RecordingLevel
{
    /// <summary>Samples the level is taken over: about a twentieth of a second at 44100 Hz.</summary>
    public const int Window = 2048;

    /// <summary>
    /// The meter's value, 0 to 1, for the samples just before <paramref name="position"/> (the frame
    /// the recording writes next). The square root of the peak, so a quiet voice still moves the
    /// meter visibly. <paramref name="buffer"/> is reused from frame to frame.
    /// </summary>
    public static float Meter(IAudioClip clip, int position, float[] buffer)
    {
        var count = Math.Min(buffer.Length, position);
        if (count <= 0)
        {
            return 0;
        }
        var window = count == buffer.Length ? buffer : new float[count];
        if (!clip.GetData(window, position - count))
        {
            return 0;
        }
        var peak = 0f;
        foreach (var v in window)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        return Math.Clamp(MathF.Sqrt(peak), 0f, 1f);
    }

    /// <summary>Elapsed and longest time as "0:05 / 0:30".</summary>
    public static string Elapsed(double seconds, int limitSeconds)
    {
        var whole = (int)Math.Clamp(Math.Floor(seconds), 0, limitSeconds);
        return Clock(whole) + " / " + Clock(limitSeconds);
    }

    private static string Clock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
