using Raylib_cs;
using Solvenna.Core.Scene;

namespace Solvenna.Desktop.Rendering;

/// <summary>The few colours the renderer adds of its own (the scene's colours come from its widgets).</summary>
public static class Palette
{
    /// <summary>Behind everything: shown during the intro and in the bars around the layout.</summary>
    public static readonly Color Night = new(20, 12, 34, 255);
    public static readonly Color Ink = new(250, 246, 252, 255);
    public static readonly Color Muted = new(214, 200, 228, 255);
    public static readonly Color Plum = new(154, 49, 141, 255);
    public static readonly Color Leaf = new(74, 174, 52, 255);
    public static readonly Color Sheet = new(34, 22, 54, 242);
    public static readonly Color Shadow = new(8, 2, 16, 70);

    public static Color Of(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Color Of(Rgba c, float opacity) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * opacity, 0, 255));

    public static Color WithAlpha(Color c, byte a) => new(c.R, c.G, c.B, a);

    /// <summary>Moves a colour towards white (positive) or black (negative) by <paramref name="amount"/> (0 to 1).</summary>
    public static Color Shade(Color c, float amount)
    {
        var target = amount >= 0 ? 255f : 0f;
        var t = MathF.Abs(amount);
        return new Color(
            (byte)(c.R + ((target - c.R) * t)),
            (byte)(c.G + ((target - c.G) * t)),
            (byte)(c.B + ((target - c.B) * t)),
            c.A);
    }

    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));
}
