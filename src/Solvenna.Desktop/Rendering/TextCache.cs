using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// Measured widths, wrapped lines and the UTF-8 bytes of the texts on screen, so a frame that
/// shows the same texts as the last one measures and converts nothing.
/// </summary>
public sealed unsafe class TextCache
{
    private const int MaxEntries = 8192;

    private readonly FontAtlas _fonts;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Text, FontFace Face, int Px), float> _widths = new();
    private readonly Dictionary<(string Text, FontFace Face, int Px, int Width), string[]> _wrapped = new();

    public TextCache(FontAtlas fonts)
    {
        _fonts = fonts;
    }

    public FontAtlas Fonts => _fonts;

    /// <summary>The user's text size: 1 draws every text at its designed size, 2 at twice it.</summary>
    public float TextScale { get; set; } = 1;

    /// <summary>Distance between the tops of two lines, for a font of <paramref name="px"/> pixels.</summary>
    public static float LineHeight(int px) => MathF.Round(px * 1.22f);

    public float Measure(string text, FontFace face, int px)
    {
        if (text.Length == 0)
        {
            return 0;
        }
        var key = (text, face, px);
        if (_widths.TryGetValue(key, out var width))
        {
            return width;
        }
        Trim(_widths);
        var font = _fonts.Get(face, px);
        fixed (byte* p = Utf8(text))
        {
            width = Raylib.MeasureTextEx(font, (sbyte*)p, px, 0).X;
        }
        _widths[key] = width;
        return width;
    }

    /// <summary>The text broken into lines no wider than <paramref name="maxWidth"/> pixels, at spaces where it can.</summary>
    public string[] Wrap(string text, FontFace face, int px, float maxWidth)
    {
        var key = (text, face, px, (int)maxWidth);
        if (_wrapped.TryGetValue(key, out var lines))
        {
            return lines;
        }
        Trim(_wrapped);
        lines = TextWrapper.Wrap(text, maxWidth, s => Measure(s, face, px));
        _wrapped[key] = lines;
        return lines;
    }

    public void Draw(string text, FontFace face, int px, Vector2 position, Color color)
    {
        if (text.Length == 0 || color.A == 0)
        {
            return;
        }
        var font = _fonts.Get(face, px);
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), px, 0, color);
        }
    }

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes))
        {
            return bytes;
        }
        Trim(_utf8);
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    // A screen shows a few hundred texts; a cache this full holds texts long gone (typing makes one per key).
    private static void Trim<TKey, TValue>(Dictionary<TKey, TValue> cache)
        where TKey : notnull
    {
        if (cache.Count >= MaxEntries)
        {
            cache.Clear();
        }
    }
}
