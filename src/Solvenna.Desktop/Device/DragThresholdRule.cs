namespace Solvenna.Desktop.Device;

/// <summary>The drag threshold grows with the screen's density so a finger or pointer needs the same physical travel.</summary>
public static class DragThresholdRule
{
    /// <summary>The larger of <paramref name="threshold"/> and the whole part of threshold × dpi / 160.</summary>
    public static int Scaled(int threshold, float dpi) =>
        Math.Max(threshold, (int)Math.Floor(threshold * dpi / 160.0));
}
