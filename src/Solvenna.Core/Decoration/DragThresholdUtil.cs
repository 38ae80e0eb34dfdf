using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Decoration;

/// <summary>
/// The display set-up, run once when the app starts: the drag threshold grows with the screen's
/// density, so a finger or pointer needs the same physical travel before a press becomes a drag
/// on every screen. The device gives the platform's own threshold and the density. (The screen
/// is kept awake by the player, only while a program plays.)
/// </summary>
public sealed class DragThresholdUtil : Component
{
    /// <summary>The density at which a pixel is the threshold's own unit.</summary>
    public const float BaseDpi = 160;

    /// <summary>The larger of <paramref name="threshold"/> and the whole part of threshold × dpi / 160.</summary>
    public static int Scaled(int threshold, float dpi) =>
        Math.Max(threshold, (int)Math.Floor(threshold * dpi / BaseDpi));

    protected internal override void Awake()
    {
        var device = Runtime.Platform.Device;
        device.DragThreshold = Scaled(device.DefaultDragThreshold, device.Dpi);
        Log.LogInformation("Screen" + device.Dpi.ToString(CultureInfo.InvariantCulture) + " : " + device.DragThreshold.ToString(CultureInfo.InvariantCulture));
    }
}
