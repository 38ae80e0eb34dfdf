using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>Where an open drop-down shows its options: below the field, or above it when the window has no room below.</summary>
public static class DropdownList
{
    public const float RowUnits = 48;

    public static Rectangle Bounds(Rectangle field, int count, float scale, float windowHeight)
    {
        var row = RowUnits * scale;
        var height = MathF.Min(count, 8) * row;
        var below = field.Y + field.Height + (4 * scale);
        var y = below + height <= windowHeight ? below : MathF.Max(0, field.Y - height - (4 * scale));
        return new Rectangle(field.X, y, field.Width, height);
    }

    /// <summary>The option at a pixel height inside the list, or -1.</summary>
    public static int OptionAt(Rectangle list, float y, float scale, int count)
    {
        if (y < list.Y || y >= list.Y + list.Height)
        {
            return -1;
        }
        var i = (int)((y - list.Y) / (RowUnits * scale));
        return i >= 0 && i < count ? i : -1;
    }
}
