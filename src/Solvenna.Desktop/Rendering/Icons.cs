using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// The app's icons, drawn from shapes at any size in one colour: an image names one as its
/// picture ("icon:play"), a button by its <c>Icon</c>. The drawing fills the largest square that
/// fits the object, centred. Each icon is a list of parts in that square (0 to 1 across and down),
/// drawn in order.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Draw compares whole names, so this must be cut off before the call: play matches a case,
    /// icon:play matches none.
    /// </summary>
    public const string Prefix = "icon:";

    private static readonly (string Name, Part[] Parts)[] Set =
    [
        ("play", [new Fill(0.3f, 0.18f, 0.3f, 0.82f, 0.84f, 0.5f)]),
        ("pause", [new Bar(0.24f, 0.18f, 0.18f, 0.64f, 0.3f), new Bar(0.58f, 0.18f, 0.18f, 0.64f, 0.3f)]),
        ("stop", [new Bar(0.22f, 0.22f, 0.56f, 0.56f, 0.2f)]),
        ("record", [new Dot(0.5f, 0.5f, 0.3f)]),
        ("loop", [new Ring(0.5f, 0.5f, 0.3f, 0.3f, 20, 320, 32) { InnerLines = -0.5f, OuterLines = 0.5f }, new Fill(0.6f, 0.08f, 0.6f, 0.32f, 0.8f, 0.2f)]),
        ("back", [new Line(0.62f, 0.2f, 0.32f, 0.5f, 0.62f, 0.8f)]),
        ("next", [new Line(0.38f, 0.2f, 0.68f, 0.5f, 0.38f, 0.8f)]),
        ("close", [new Line(0.25f, 0.25f, 0.75f, 0.75f), new Line(0.75f, 0.25f, 0.25f, 0.75f)]),
        ("share",
        [
            new Line(0.3f, 0.5f, 0.7f, 0.26f), new Line(0.3f, 0.5f, 0.7f, 0.74f),
            new Dot(0.3f, 0.5f, 0.11f), new Dot(0.7f, 0.26f, 0.11f), new Dot(0.7f, 0.74f, 0.11f),
        ]),
        ("delete", [new Bar(0.28f, 0.32f, 0.44f, 0.52f, 0.2f), new Line(0.2f, 0.24f, 0.8f, 0.24f), new Line(0.42f, 0.16f, 0.58f, 0.16f)]),
        ("settings", [new Spokes(0.5f, 0.5f, 8, 0.2f, 0.38f, 0.13f), new Ring(0.5f, 0.5f, 0.12f, 0.28f, 0, 360, 32)]),
        ("volume",
        [
            new Box(0.14f, 0.38f, 0.14f, 0.24f),
            new Fill(0.26f, 0.38f, 0.26f, 0.62f, 0.46f, 0.8f), new Fill(0.26f, 0.38f, 0.46f, 0.8f, 0.46f, 0.2f),
            new Ring(0.46f, 0.5f, 0.16f, 0.16f, -50, 50, 16) { OuterLines = 1 },
            new Ring(0.46f, 0.5f, 0.3f, 0.3f, -50, 50, 16) { OuterLines = 1 },
        ]),
        ("edit", [new Stroke(0.28f, 0.72f, 0.74f, 0.26f, 0.16f), new Fill(0.18f, 0.82f, 0.21f, 0.65f, 0.35f, 0.79f)]),
        ("check", [new Line(0.2f, 0.52f, 0.42f, 0.74f, 0.8f, 0.28f)]),
        ("plus", [new Line(0.5f, 0.2f, 0.5f, 0.8f), new Line(0.2f, 0.5f, 0.8f, 0.5f)]),
        ("download", [new Line(0.5f, 0.16f, 0.5f, 0.6f), new Line(0.3f, 0.42f, 0.5f, 0.62f, 0.7f, 0.42f), new Line(0.2f, 0.82f, 0.8f, 0.82f)]),
    ];

    private static readonly Dictionary<string, Part[]> ByName = Set.ToDictionary(i => i.Name, i => i.Parts, StringComparer.Ordinal);

    /// <summary>Every icon name, in the order of the icon picture.</summary>
    public static readonly string[] Names = [.. Set.Select(i => i.Name)];

    /// <summary>Draws icon <paramref name="name"/> in <paramref name="r"/>; false for a name not in the set (nothing drawn).</summary>
    public static bool Draw(SpritePainter sprites, string name, Rectangle r, Color c)
    {
        if (!ByName.TryGetValue(name, out var parts))
        {
            return false;
        }
        var s = MathF.Min(r.Width, r.Height);
        if (s <= 0 || c.A == 0)
        {
            return true;
        }
        var pen = new Pen(sprites, new Vector2(r.X + ((r.Width - s) / 2), r.Y + ((r.Height - s) / 2)), s, MathF.Max(1.5f, s * 0.09f), c);
        foreach (var part in parts)
        {
            part.Draw(pen);
        }
        return true;
    }

    /// <summary>Where and how an icon is drawn: its square's corner and side, the line width and the colour.</summary>
    private readonly record struct Pen(SpritePainter Sprites, Vector2 Origin, float Size, float LineWidth, Color Color)
    {
        public Vector2 P(float x, float y) => Origin + new Vector2(x * Size, y * Size);
    }

    private abstract record Part
    {
        public abstract void Draw(in Pen pen);
    }

    /// <summary>A line of the pen's width through the points (x, y, x, y …), stroke after stroke.</summary>
    private sealed record Line(params float[] Points) : Part
    {
        public override void Draw(in Pen pen)
        {
            for (var i = 2; i + 1 < Points.Length; i += 2)
            {
                StrokeBetween(pen.P(Points[i - 2], Points[i - 1]), pen.P(Points[i], Points[i + 1]), pen.LineWidth, pen.Color);
            }
        }
    }

    /// <summary>A line of its own width (a share of the side).</summary>
    private sealed record Stroke(float X1, float Y1, float X2, float Y2, float Width) : Part
    {
        public override void Draw(in Pen pen) => StrokeBetween(pen.P(X1, Y1), pen.P(X2, Y2), pen.Size * Width, pen.Color);
    }

    /// <summary>Strokes from a centre outwards, evenly round it, each from <c>From</c> to <c>To</c> of the side away.</summary>
    private sealed record Spokes(float X, float Y, int Count, float From, float To, float Width) : Part
    {
        public override void Draw(in Pen pen)
        {
            for (var i = 0; i < Count; i++)
            {
                var a = i * MathF.PI * 2 / Count;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                StrokeBetween(pen.P(X, Y) + (d * pen.Size * From), pen.P(X, Y) + (d * pen.Size * To), pen.Size * Width, pen.Color);
            }
        }
    }

    /// <summary>A filled triangle.</summary>
    private sealed record Fill(float X1, float Y1, float X2, float Y2, float X3, float Y3) : Part
    {
        public override void Draw(in Pen pen) => Triangle(pen.P(X1, Y1), pen.P(X2, Y2), pen.P(X3, Y3), pen.Color);
    }

    /// <summary>A rectangle with rounded corners.</summary>
    private sealed record Bar(float X, float Y, float Width, float Height, float Roundness) : Part
    {
        public override void Draw(in Pen pen) =>
            Raylib.DrawRectangleRounded(new Rectangle(pen.P(X, Y), pen.Size * Width, pen.Size * Height), Roundness, 4, pen.Color);
    }

    /// <summary>A plain rectangle.</summary>
    private sealed record Box(float X, float Y, float Width, float Height) : Part
    {
        public override void Draw(in Pen pen) => Raylib.DrawRectangleRec(new Rectangle(pen.P(X, Y), pen.Size * Width, pen.Size * Height), pen.Color);
    }

    /// <summary>A filled circle.</summary>
    private sealed record Dot(float X, float Y, float Radius) : Part
    {
        public override void Draw(in Pen pen) => pen.Sprites.Circle(pen.P(X, Y), pen.Size * Radius, pen.Color);
    }

    /// <summary>An arc of a ring between two radii (shares of the side, plus line widths), from one angle to another.</summary>
    private sealed record Ring(float X, float Y, float Inner, float Outer, float StartAngle, float EndAngle, int Segments) : Part
    {
        public float InnerLines { get; init; }

        public float OuterLines { get; init; }

        public override void Draw(in Pen pen) =>
            Raylib.DrawRing(pen.P(X, Y), (pen.Size * Inner) + (pen.LineWidth * InnerLines), (pen.Size * Outer) + (pen.LineWidth * OuterLines),
                StartAngle, EndAngle, Segments, pen.Color);
    }

    // A thick line with round ends.
    private static void StrokeBetween(Vector2 a, Vector2 b, float thick, Color c)
    {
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
