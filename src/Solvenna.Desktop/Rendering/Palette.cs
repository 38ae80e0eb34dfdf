using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// The colours the renderer draws with beyond the widgets' own: the scene's palette
/// (<see cref="Ui"/>) for the parts of a widget it has no colour field for (a slider's fill,
/// a tick, an open list), and the two the renderer adds of its own (the night behind the
/// layout, shadows).
/// </summary>
public static class Palette
{
    /// <summary>Behind everything: shown during the intro and in the bars around the layout.</summary>
    public static readonly Color Night = new(20, 12, 34, 255);
    public static readonly Color Shadow = new(8, 2, 16, 70);
    public static readonly Color Ink = Of(Ui.Ink);
    public static readonly Color Muted = Of(Ui.Muted);
    public static readonly Color Plum = Of(Ui.Accent);
    public static readonly Color Leaf = Of(Ui.Selected);
    public static readonly Color Sheet = Of(Ui.Sheet);

    public static Color Of(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>What the high-contrast theme draws behind everything, and under every panel and button.</summary>
    public static readonly Color HighContrastBack = new(0, 0, 0, 255);

    /// <summary>The high-contrast theme's edge of a panel, a field or a button.</summary>
    public static readonly Color HighContrastEdge = new(255, 255, 255, 255);

    /// <summary>The high-contrast theme's warnings and notes: a warm yellow, over 15:1 on black.</summary>
    public static readonly Color HighContrastWarm = new(255, 230, 90, 255);

    /// <summary>
    /// A text's colour in the high-contrast theme: white, or yellow for the warm colours the app
    /// gives its warnings, always opaque, so it stands at least 15:1 from the black behind it.
    /// </summary>
    public static Color HighContrastText(Rgba c) =>
        c.R > 200 && c.G > 150 && c.B < 160 ? HighContrastWarm : HighContrastEdge;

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

    /// <summary>
    /// Blends two colours through the colour wheel the short way round from plum to green, via
    /// violet, blue and teal, rather than through the grey a straight blend passes.
    /// </summary>
    public static Color LerpHue(Color a, Color b, float t)
    {
        var (ha, sa, va) = ToHsv(a);
        var (hb, sb, vb) = ToHsv(b);
        if (hb > ha)
        {
            hb -= 360;
        }
        var h = ha + ((hb - ha) * t);
        if (h < 0)
        {
            h += 360;
        }
        return FromHsv(h, sa + ((sb - sa) * t), va + ((vb - va) * t), (byte)(a.A + ((b.A - a.A) * t)));
    }

    private static (float H, float S, float V) ToHsv(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        var h = d == 0 ? 0 : max == r ? 60 * (((g - b) / d) % 6) : max == g ? 60 * (((b - r) / d) + 2) : 60 * (((r - g) / d) + 4);
        return (h < 0 ? h + 360 : h, max == 0 ? 0 : d / max, max);
    }

    private static Color FromHsv(float h, float s, float v, byte a)
    {
        var c = v * s;
        var x = c * (1 - MathF.Abs((h / 60 % 2) - 1));
        var m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255), a);
    }

    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));
}
