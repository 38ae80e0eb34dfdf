using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// A line from the desktop itself (no sound device, for example) shown near the bottom of the
/// window for a few seconds, over whatever screen is open, then faded out.
/// </summary>
public sealed class NoticePainter
{
    private const double Shown = 8;
    private const double Fade = 1;

    private readonly TextCache _text;
    private readonly SpritePainter _sprites;
    private string? _line;
    private double _since;

    public NoticePainter(TextCache text, SpritePainter sprites)
    {
        _text = text;
        _sprites = sprites;
    }

    public string? Current => _line;

    public void Show(string line, double now)
    {
        _line = line;
        _since = now;
    }

    /// <summary>What the notice looks like at <paramref name="now"/> (its line and opacity), for the host's change test.</summary>
    public ulong Look(double now)
    {
        if (_line is null)
        {
            return 0;
        }
        var age = now - _since;
        var opacity = age > Shown + Fade ? 0 : age < Shown ? 255 : (int)(255 * (1 - ((age - Shown) / Fade)));
        return ((ulong)(uint)_line.GetHashCode() << 8) | (uint)opacity;
    }

    public void Draw(ScreenMapper map, double now)
    {
        if (_line is null)
        {
            return;
        }
        var age = now - _since;
        if (age > Shown + Fade)
        {
            _line = null;
            return;
        }
        var opacity = age < Shown ? 1f : (float)(1 - ((age - Shown) / Fade));
        var s = map.Scale;
        var px = WidgetPainter.Px(19, s);
        var width = map.Layout.Width - (40 * s);
        var lines = _text.Wrap(_line, FontFace.Regular, px, width - (36 * s));
        var lineHeight = TextCache.LineHeight(px);
        var height = (lines.Length * lineHeight) + (22 * s);
        var box = new Rectangle(map.Layout.X + (20 * s), map.Layout.Y + map.Layout.Height - height - (28 * s), width, height);
        _sprites.Panel(box, 0.3f, new Color(16, 8, 30, (int)(225 * opacity)));
        var y = box.Y + (11 * s);
        foreach (var line in lines)
        {
            var w = _text.Measure(line, FontFace.Regular, px);
            _text.Draw(line, FontFace.Regular, px, new Vector2(box.X + ((box.Width - w) / 2), y + ((lineHeight - px) / 2)), new Color(255, 226, 160, (int)(255 * opacity)));
            y += lineHeight;
        }
    }
}
