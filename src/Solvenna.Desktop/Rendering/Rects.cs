/*
 * Stateless float arithmetic on raylib rectangles: point and overlap tests, clipping, shrinking
 * and centring.
 */
using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>Small rectangle helpers the renderer and the input router share.</summary>
public static class Rects
{
    /// <summary>
    /// The left and top edges belong, the right and bottom do not, so a point where two rectangles
    /// touch is in one only.
    /// </summary>
    public static bool Contains(Rectangle r, Vector2 p) =>
        p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    public static bool Intersects(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give size zero, not a negative one: x 0 to 10 against 20 to
        // 30 gives x 20, width 0.
        return new Rectangle(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    public static Rectangle Inset(Rectangle r, float dx, float dy) =>
        new(r.X + dx, r.Y + dy, MathF.Max(0, r.Width - (2 * dx)), MathF.Max(0, r.Height - (2 * dy)));

    public static Vector2 Centre(Rectangle r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));
}
