using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// The background pictures: a vertical blend between two colours with two soft lights, worked out
/// per pixel in full precision and dithered to 8 bits, so the slow blends show no bands. Each is
/// made once per window size and kept as a texture.
/// </summary>
public sealed class DitheredGradient : IDisposable
{
    /// <summary>The colours of one background: top and bottom, a light high on the left and one low on the right.</summary>
    public readonly record struct Look(Color Top, Color Bottom, Color GlowA, Color GlowB);

    private readonly Dictionary<Look, (Texture2D Texture, int W, int H)> _made = new();

    /// <summary>Draws <paramref name="look"/> over <paramref name="r"/> at <paramref name="alpha"/> (0 to 1).</summary>
    public unsafe void Draw(Look look, Rectangle r, float alpha)
    {
        var w = Math.Max(1, (int)MathF.Ceiling(r.Width));
        var h = Math.Max(1, (int)MathF.Ceiling(r.Height));
        if (!_made.TryGetValue(look, out var made) || made.W != w || made.H != h)
        {
            if (made.Texture.Id != 0)
            {
                Raylib.UnloadTexture(made.Texture);
            }
            var pixels = Pixels(look, w, h);
            var image = Raylib.GenImageColor(w, h, Color.Black);
            fixed (byte* p = pixels)
            {
                Buffer.MemoryCopy(p, image.Data, pixels.Length, pixels.Length);
            }
            made = (Raylib.LoadTextureFromImage(image), w, h);
            Raylib.UnloadImage(image);
            _made[look] = made;
        }
        Raylib.DrawTexturePro(made.Texture, new Rectangle(0, 0, w, h), new Rectangle(r.X, r.Y, w, h), System.Numerics.Vector2.Zero, 0,
            new Color(255, 255, 255, (int)Math.Clamp(alpha * 255, 0, 255)));
    }

    /// <summary>RGBA bytes of the picture, row by row from the top.</summary>
    public static byte[] Pixels(Look look, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        var radius = w * 0.85f;
        float ax = w * 0.18f, ay = h * 0.2f, bx = w * 0.9f, by = h * 0.86f;
        for (var y = 0; y < h; y++)
        {
            var t = h > 1 ? y / (float)(h - 1) : 0;
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = Blend(look.Top, look.Bottom, t);
                (r, g, b) = Light(r, g, b, look.GlowA, Falloff(x, y, ax, ay, radius));
                (r, g, b) = Light(r, g, b, look.GlowB, Falloff(x, y, bx, by, radius));
                // Ordered dither: a fixed pattern of offsets below one step spreads each blend
                // across neighbouring pixels instead of a band edge.
                var d = (Bayer[((y & 3) * 4) + (x & 3)] + 0.5f) / 16f;
                var i = ((y * w) + x) * 4;
                pixels[i] = Quantize(r, d);
                pixels[i + 1] = Quantize(g, d);
                pixels[i + 2] = Quantize(b, d);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    private static readonly float[] Bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    private static (float R, float G, float B) Blend(Color a, Color b, float t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    // How strongly a light reaches a pixel: full at its centre, nothing at its radius.
    private static float Falloff(int x, int y, float cx, float cy, float radius)
    {
        var dx = x + 0.5f - cx;
        var dy = y + 0.5f - cy;
        var d = MathF.Sqrt((dx * dx) + (dy * dy)) / radius;
        return d >= 1 ? 0 : 1 - d;
    }

    private static (float R, float G, float B) Light(float r, float g, float b, Color light, float strength)
    {
        var a = strength * light.A / 255f;
        return (r + ((light.R - r) * a), g + ((light.G - g) * a), b + ((light.B - b) * a));
    }

    private static byte Quantize(float v, float dither) => (byte)Math.Clamp((int)MathF.Floor(v + dither), 0, 255);

    public void Dispose()
    {
        foreach (var (texture, _, _) in _made.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        _made.Clear();
    }
}
