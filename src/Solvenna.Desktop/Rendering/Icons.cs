/*
 * Draws small symbols by name inside a rectangle. Draw fits the largest centred square into the
 * rectangle, and the switch gives shapes in fractions of that square, from 0,0 at the top left to
 * 1,1 at the bottom right, so one set of numbers serves all sizes. Lines and triangles go through
 * Stroke and Triangle, which add round ends and put corners in the order raylib needs; discs go to
 * the painter passed in. Nothing is kept between calls.
 */
using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// The app's icons, drawn from shapes at any size in one colour: an image names one as its
/// picture ("icon:play"), a button by its <c>Icon</c>. The drawing fills the largest square that
/// fits the object, centred.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Draw compares whole names, so this must be cut off before the call: play matches a case,
    /// icon:play matches none.
    /// </summary>
    public const string Prefix = "icon:";

    /// <summary>Every icon name, in the order of the icon picture.</summary>
    public static readonly string[] Names =
    {
        "play", "pause", "stop", "record", "loop", "back", "next", "close",
        "share", "delete", "settings", "volume", "edit", "check", "plus", "download",
    };

    /// <summary>Draws icon <paramref name="name"/> in <paramref name="r"/>; false for a name not in the set (nothing drawn).</summary>
    public static bool Draw(SpritePainter sprites, string name, Rectangle r, Color c)
    {
        var s = MathF.Min(r.Width, r.Height);
        if (s <= 0 || c.A == 0)
        {
            // Nothing would be visible, but the caller still learns whether the name is known.
            // This answer comes from Names and the later one from the switch, so a new icon has to
            // go into both.
            return Array.IndexOf(Names, name) >= 0;
        }
        // A 100 by 40 rectangle at 0,0 gives s = 40 and o = 30,0, so P(0.5, 0.5) is its centre,
        // 50,20.
        var o = new Vector2(r.X + ((r.Width - s) / 2), r.Y + ((r.Height - s) / 2));
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // The floor of 1.5 pixels keeps lines visible in small icons: a side of 40 gives 3.6, a
        // side of 10 gives 1.5 instead of 0.9.
        var line = MathF.Max(1.5f, s * 0.09f);
        void Line(float x1, float y1, float x2, float y2) => Stroke(P(x1, y1), P(x2, y2), line, c);
        switch (name)
        {
            case "play":
                Triangle(P(0.3f, 0.18f), P(0.3f, 0.82f), P(0.84f, 0.5f), c);
                break;
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(P(0.24f, 0.18f), s * 0.18f, s * 0.64f), 0.3f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.58f, 0.18f), s * 0.18f, s * 0.64f), 0.3f, 4, c);
                break;
            case "stop":
                Raylib.DrawRectangleRounded(new Rectangle(P(0.22f, 0.22f), s * 0.56f, s * 0.56f), 0.2f, 4, c);
                break;
            case "record":
                sprites.Circle(P(0.5f, 0.5f), s * 0.3f, c);
                break;
            case "loop":
                // The arc runs from 20 to 320 degrees, leaving a 60 degree gap on the right; half
                // the line width on each side centres the stroke on radius 0.3.
                Raylib.DrawRing(P(0.5f, 0.5f), (s * 0.3f) - (line / 2), (s * 0.3f) + (line / 2), 20, 320, 32, c);
                Triangle(P(0.6f, 0.08f), P(0.6f, 0.32f), P(0.8f, 0.2f), c);
                break;
            case "back":
                Line(0.62f, 0.2f, 0.32f, 0.5f);
                Line(0.32f, 0.5f, 0.62f, 0.8f);
                break;
            case "next":
                Line(0.38f, 0.2f, 0.68f, 0.5f);
                Line(0.68f, 0.5f, 0.38f, 0.8f);
                break;
            case "close":
                Line(0.25f, 0.25f, 0.75f, 0.75f);
                Line(0.75f, 0.25f, 0.25f, 0.75f);
                break;
            case "share":
                Line(0.3f, 0.5f, 0.7f, 0.26f);
                Line(0.3f, 0.5f, 0.7f, 0.74f);
                sprites.Circle(P(0.3f, 0.5f), s * 0.11f, c);
                sprites.Circle(P(0.7f, 0.26f), s * 0.11f, c);
                sprites.Circle(P(0.7f, 0.74f), s * 0.11f, c);
                break;
            case "delete":
                Raylib.DrawRectangleRounded(new Rectangle(P(0.28f, 0.32f), s * 0.44f, s * 0.52f), 0.2f, 4, c);
                Line(0.2f, 0.24f, 0.8f, 0.24f);
                Line(0.42f, 0.16f, 0.58f, 0.16f);
                break;
            case "settings":
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Stroke(P(0.5f, 0.5f) + (d * s * 0.2f), P(0.5f, 0.5f) + (d * s * 0.38f), s * 0.13f, c);
                }
                // Covers the inner ends of the spokes. Their round ends reach in to 0.2 - 0.065 =
                // 0.135 of the side, so the hole of radius 0.12 stays open.
                Raylib.DrawRing(P(0.5f, 0.5f), s * 0.12f, s * 0.28f, 0, 360, 32, c);
                break;
            case "volume":
                Raylib.DrawRectangleRec(new Rectangle(P(0.14f, 0.38f), s * 0.14f, s * 0.24f), c);
                Triangle(P(0.26f, 0.38f), P(0.26f, 0.62f), P(0.46f, 0.8f), c);
                Triangle(P(0.26f, 0.38f), P(0.46f, 0.8f), P(0.46f, 0.2f), c);
                Raylib.DrawRing(P(0.46f, 0.5f), s * 0.16f, (s * 0.16f) + line, -50, 50, 16, c);
                Raylib.DrawRing(P(0.46f, 0.5f), s * 0.3f, (s * 0.3f) + line, -50, 50, 16, c);
                break;
            case "edit":
                Stroke(P(0.28f, 0.72f), P(0.74f, 0.26f), s * 0.16f, c);
                Triangle(P(0.18f, 0.82f), P(0.21f, 0.65f), P(0.35f, 0.79f), c);
                break;
            case "check":
                Line(0.2f, 0.52f, 0.42f, 0.74f);
                Line(0.42f, 0.74f, 0.8f, 0.28f);
                break;
            case "plus":
                Line(0.5f, 0.2f, 0.5f, 0.8f);
                Line(0.2f, 0.5f, 0.8f, 0.5f);
                break;
            case "download":
                Line(0.5f, 0.16f, 0.5f, 0.6f);
                Line(0.3f, 0.42f, 0.5f, 0.62f);
                Line(0.5f, 0.62f, 0.7f, 0.42f);
                Line(0.2f, 0.82f, 0.8f, 0.82f);
                break;
            default:
                return false;
        }
        return true;
    }

    // A thick line with round ends.
    private static void Stroke(Vector2 a, Vector2 b, float thick, Color c)
    {
        // DrawLineEx ends flat; the discs close the notch where two strokes meet at an angle, and
        // lengthen the line by half its thickness at both ends.
        Raylib.DrawLineEx(a, b, thick, c);
        Raylib.DrawCircleV(a, thick / 2, c);
        Raylib.DrawCircleV(b, thick / 2, c);
    }

    // Raylib fills triangles given counter-clockwise on screen; either order is accepted here.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y pointing down, a positive cross product means clockwise on screen, so two corners
        // are swapped. In fractions of the square, the play icon gives 0 - 0.64 * 0.54, negative,
        // and stays; the tip of the edit icon gives about +0.028 and is swapped.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
        Raylib.DrawTriangle(a, b, c, color);
    }
}
