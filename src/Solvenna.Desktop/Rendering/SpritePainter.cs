using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Scene;
using Image = Solvenna.Core.Scene.Image;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// Draws the named pictures of the scene: the two background gradients, the logo, its backdrop
/// and its 20 ring segments, and the video surface. Any other or empty name is a plain rounded
/// panel in the image's colour.
/// </summary>
public sealed class SpritePainter
{
    public const int LogoSegments = 20;
    private const string SegmentPrefix = "logo-segment:";

    private static readonly Color PlumLight = new(190, 96, 178, 255);

    private static readonly DitheredGradient.Look Background1 = new(new Color(62, 30, 98, 255), new Color(24, 84, 104, 255), new Color(154, 49, 141, 60), new Color(74, 174, 150, 46));
    private static readonly DitheredGradient.Look Background2 = new(new Color(20, 64, 92, 255), new Color(44, 24, 76, 255), new Color(74, 174, 130, 52), new Color(154, 49, 141, 48));

    private readonly Func<Texture2D?> _videoFrame;
    private readonly DitheredGradient _gradients = new();

    /// <param name="videoFrame">The video player's current picture, for the "video" sprite.</param>
    /// <param name="softEdges">
    /// Set for a window without multisampling: curved edges then get a half-transparent line
    /// along them, which takes the stair steps out of the curve for the cost of a few triangles.
    /// </param>
    public SpritePainter(Func<Texture2D?>? videoFrame = null, bool softEdges = false)
    {
        _videoFrame = videoFrame ?? (() => null);
        SoftEdges = softEdges;
    }

    public void Draw(Image image, Rectangle r, float scale)
    {
        var sprite = image.Sprite;
        if (sprite.Length == 0)
        {
            Panel(r, image.Roundness, Palette.Of(image.Color));
            return;
        }
        switch (sprite)
        {
            case "gradient:Background1":
                _gradients.Draw(Background1, r, image.Color.A / 255f);
                return;
            case "gradient:Background2":
                _gradients.Draw(Background2, r, image.Color.A / 255f);
                return;
            case "logo":
                Logo(r, image.Color);
                return;
            case "logo-backdrop":
                Backdrop(r, Palette.Of(image.Color));
                return;
            case "video":
                Video(r, Palette.Of(image.Color));
                return;
        }
        if (sprite.StartsWith(Icons.Prefix, StringComparison.Ordinal) && Icons.Draw(this, sprite[Icons.Prefix.Length..], r, Palette.Of(image.Color)))
        {
            return;
        }
        if (sprite.StartsWith(SegmentPrefix, StringComparison.Ordinal)
            && int.TryParse(sprite.AsSpan(SegmentPrefix.Length), out var n) && n is >= 1 and <= LogoSegments)
        {
            // The ring's colours are the logo's own; the image's colour gives only the opacity.
            var centre = Rects.Centre(r);
            Segment(centre, AngleOf(n), MathF.Max(r.Width, r.Height), Palette.WithAlpha(SegmentColor(n), image.Color.A));
            return;
        }
        Panel(r, image.Roundness, Palette.Of(image.Color));
    }

    /// <summary>Whether curved edges are softened by the painter (see the constructor).</summary>
    public bool SoftEdges { get; }

    /// <summary>A rounded rectangle; <paramref name="roundness"/> is the corner radius as a fraction of the smaller side.</summary>
    public void Panel(Rectangle r, float roundness, Color color, bool soft = true)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        if (roundness <= 0.001f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        var raylibRoundness = Math.Clamp(roundness * 2, 0, 1);
        var segments = Segments(r, roundness);
        Raylib.DrawRectangleRounded(r, raylibRoundness, segments, color);
        if (soft && SoftEdges && r.Height >= 6)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, raylibRoundness, segments, 1f, Palette.WithAlpha(color, (byte)(color.A / 2)));
        }
    }

    /// <summary>A filled circle, its rim softened like <see cref="Panel"/>'s edges.</summary>
    public void Circle(Vector2 centre, float radius, Color color)
    {
        Raylib.DrawCircleV(centre, radius, color);
        if (SoftEdges && radius >= 3)
        {
            Raylib.DrawRing(centre, radius - 0.5f, radius + 0.5f, 0, 360, Math.Clamp((int)(radius * 1.5f), 12, 64), Palette.WithAlpha(color, (byte)(color.A / 2)));
        }
    }

    /// <summary>Enough corner segments for a smooth curve at this size, and no more.</summary>
    public static int Segments(Rectangle r, float roundness) =>
        Math.Clamp((int)(MathF.Min(r.Width, r.Height) * roundness / 2.5f), 4, 24);

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));

    /// <summary>Direction of segment <paramref name="n"/> (1 at the top, then clockwise), in radians with y up.</summary>
    public static float AngleOf(int n) => (MathF.PI / 2) - ((n - 1) * 2 * MathF.PI / LogoSegments);

    /// <summary>The colour of segment <paramref name="n"/> on the way from plum to leaf green.</summary>
    public static Color SegmentColor(int n)
    {
        var t = (n - 1) / (float)(LogoSegments - 1);
        return Palette.LerpHue(Palette.Shade(Palette.Plum, 0.12f), Palette.Shade(Palette.Leaf, 0.1f), t);
    }

    /// <summary>One petal of the ring: a capsule pointing away from the ring's centre.</summary>
    private void Segment(Vector2 centre, float angle, float length, Color color)
    {
        var dir = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
        var half = dir * (length * 0.32f);
        var thickness = length * 0.42f;
        // A soft light around the petal, fading to nothing.
        Raylib.DrawCircleGradient((int)centre.X, (int)centre.Y, length * 0.95f, Palette.WithAlpha(color, (byte)(color.A * 0.3f)), Palette.WithAlpha(color, 0));
        Raylib.DrawLineEx(centre - half, centre + half, thickness, color);
        Circle(centre - half, thickness / 2, color);
        Circle(centre + half, thickness / 2, color);
    }

    private void Logo(Rectangle r, Rgba tint)
    {
        var centre = Rects.Centre(r);
        var size = MathF.Min(r.Width, r.Height);
        var alpha = tint.A / 255f;
        Raylib.DrawCircleGradient((int)centre.X, (int)centre.Y, size * 0.3f, Fade(PlumLight, 0.55f * alpha), Palette.WithAlpha(PlumLight, 0));
        for (var n = 1; n <= LogoSegments; n++)
        {
            var angle = AngleOf(n);
            var at = centre + (new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * size * 0.4f);
            Segment(at, angle, size * 0.11f, Fade(SegmentColor(n), alpha));
        }
        Circle(centre, size * 0.07f, Fade(Palette.Ink, 0.9f * alpha));
    }

    private void Backdrop(Rectangle r, Color color)
    {
        var centre = Rects.Centre(r);
        var radius = MathF.Min(r.Width, r.Height) / 2;
        Raylib.DrawCircleGradient((int)centre.X, (int)centre.Y, radius * 1.25f, color, Palette.WithAlpha(color, 0));
        Circle(centre, radius * 0.95f, color);
    }

    private void Video(Rectangle r, Color tint)
    {
        Panel(r, 0.04f, new Color(0, 0, 0, 200));
        if (_videoFrame() is not { } texture || texture.Id == 0)
        {
            return;
        }
        // Keep the picture's shape inside the surface.
        var scale = MathF.Min(r.Width / texture.Width, r.Height / texture.Height);
        var w = texture.Width * scale;
        var h = texture.Height * scale;
        var target = new Rectangle(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), target, Vector2.Zero, 0, tint.A == 0 ? Color.White : new Color(255, 255, 255, (int)tint.A));
    }
}
