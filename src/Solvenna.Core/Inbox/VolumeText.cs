using System.Globalization;

namespace Solvenna.Core.Inbox;

/// <summary>Volumes as the inbox stores them: plain decimal text with ".", 7 significant digits, no trailing zeros.</summary>
public static class VolumeText
{
    /// <summary>0.6 gives "0.6", 1 gives "1", 1/3 gives "0.3333333"; a value that is not a number gives "0".</summary>
    public static string Format(float volume)
    {
        if (!float.IsFinite(volume) || volume == 0)
        {
            return "0";
        }
        var text = volume.ToString("G7", CultureInfo.InvariantCulture);
        // "G7" turns very small numbers into exponent form; the file holds plain decimals.
        return text.Contains('E')
            ? decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
            : text;
    }

    /// <summary>Reads a stored volume, clamped to 0 … 1; false when the text is not a decimal number.</summary>
    public static bool TryParse(string? text, out float volume)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            volume = Math.Clamp(v, 0f, 1f);
            return true;
        }
        volume = 0;
        return false;
    }
}
