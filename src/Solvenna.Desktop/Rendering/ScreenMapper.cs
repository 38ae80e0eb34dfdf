using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// Maps the portrait layout (540×960 units, origin at the centre, y up) onto the window's pixels:
/// scaled to fit and centred, so a window of another shape gets bars at its sides or ends.
/// </summary>
public readonly record struct ScreenMapper(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public const float LayoutWidth = 540;
    public const float LayoutHeight = 960;

    public static ScreenMapper For(int windowWidth, int windowHeight)
    {
        var scale = MathF.Max(0.05f, MathF.Min(windowWidth / LayoutWidth, windowHeight / LayoutHeight));
        return new ScreenMapper(
            scale,
            MathF.Round((windowWidth - (LayoutWidth * scale)) / 2),
            MathF.Round((windowHeight - (LayoutHeight * scale)) / 2),
            windowWidth,
            windowHeight);
    }

    /// <summary>The pixel rectangle of an object with this centre and size in layout units.</summary>
    public Rectangle ToScreen(Vector2 centre, Vector2 size) => new(
        OffsetX + ((centre.X + (LayoutWidth / 2) - (size.X / 2)) * Scale),
        OffsetY + (((LayoutHeight / 2) - centre.Y - (size.Y / 2)) * Scale),
        size.X * Scale,
        size.Y * Scale);

    /// <summary>The layout area in pixels.</summary>
    public Rectangle Layout => new(OffsetX, OffsetY, LayoutWidth * Scale, LayoutHeight * Scale);

    /// <summary>Layout units for a distance in pixels.</summary>
    public float ToUnits(float pixels) => pixels / Scale;
}
