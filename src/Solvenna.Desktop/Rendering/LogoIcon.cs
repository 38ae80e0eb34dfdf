using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// The app's icon: the logo ring (its 20 petals in the logo's own colours, the light centre) on a
/// clear background, rasterised in software with smooth edges, so it needs no window: the window's
/// icon, and the picture the installed app shows in the desktop's menu.
/// </summary>
public static class LogoIcon
{
    /// <summary>RGBA bytes of a <paramref name="size"/>×<paramref name="size"/> icon, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = new Vector2(size / 2f, size / 2f);
        // The painted logo's ring and colours, with petals drawn bolder: an icon is seen small.
        var ring = size * 0.40f / 0.52f;
        var petals = new (Vector2 A, Vector2 B, float Radius, Color Color)[SpritePainter.LogoSegments];
        for (var n = 1; n <= SpritePainter.LogoSegments; n++)
        {
            var angle = SpritePainter.AngleOf(n);
            var dir = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
            var at = centre + (dir * ring * 0.4f);
            var length = ring * 0.2f;
            var half = dir * (length * 0.32f);
            petals[n - 1] = (at - half, at + half, length * 0.21f, SpritePainter.SegmentColor(n));
        }
        var dot = ring * 0.07f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var petal in petals)
                {
                    Over(ref r, ref g, ref b, ref a, petal.Color, Coverage(DistanceToSegment(p, petal.A, petal.B) - petal.Radius));
                }
                Over(ref r, ref g, ref b, ref a, Palette.Ink, 0.9f * Coverage(Vector2.Distance(p, centre) - dot));
                var i = ((y * size) + x) * 4;
                pixels[i] = ToByte(a > 0 ? r / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? g / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? b / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    /// <summary>Writes the icon as a PNG file.</summary>
    public static unsafe bool WritePng(string path, int size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = ToImage(size);
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Gives the open window the icon.</summary>
    public static void SetWindowIcon(int size = 64)
    {
        var image = ToImage(size);
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe Image ToImage(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var pixels = Pixels(size);
        fixed (byte* p = pixels)
        {
            Buffer.MemoryCopy(p, image.Data, pixels.Length, pixels.Length);
        }
        return image;
    }

    // Premultiplied "over": the new colour covers what is below by its coverage.
    private static void Over(ref float r, ref float g, ref float b, ref float a, Color c, float coverage)
    {
        if (coverage <= 0)
        {
            return;
        }
        var alpha = coverage * c.A / 255f;
        r = (c.R / 255f * alpha) + (r * (1 - alpha));
        g = (c.G / 255f * alpha) + (g * (1 - alpha));
        b = (c.B / 255f * alpha) + (b * (1 - alpha));
        a = alpha + (a * (1 - alpha));
    }

    // How much of a pixel a shape covers, from the distance of its centre to the shape's edge (negative inside).
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
