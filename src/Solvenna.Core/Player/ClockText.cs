using System.Globalization;

namespace Solvenna.Core.Player;

/// <summary>The player's time texts: whole minutes and whole seconds, each at least two digits.</summary>
public static class ClockText
{
    /// <summary>119.6 s gives "01:59", 125 s "02:05"; a negative or undefined time reads as "00:00".</summary>
    public static string Of(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            seconds = 0;
        }
        var minutes = Math.Floor(seconds / 60);
        var rest = Math.Floor(seconds % 60);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }
}
