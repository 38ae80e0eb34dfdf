using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// A line from the desktop itself (no sound device, for example) shown near the top of the
/// window for a few seconds, over whatever screen is open, then faded out. It keeps clear of the
/// bottom, where every screen has its Back button and its other ways on.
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

    /// <summary>Where the notice was last drawn, in window pixels; null before it is drawn and once it has gone.</summary>
    public Rectangle? Bounds { get; private set; }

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
            Bounds = null;
            return;
        }
        var opacity = age < Shown ? 1f : (float)(1 - ((age - Shown) / Fade));
        var s = map.Scale;
        var px = WidgetPainter.Px(19 * _text.TextScale, s);
        var width = map.Layout.Width - (40 * s);
        var lines = _text.Wrap(_line, FontFace.Regular, px, width - (36 * s));
        var lineHeight = TextCache.LineHeight(px);
        var height = (lines.Length * lineHeight) + (22 * s);
        var box = new Rectangle(map.Layout.X + (20 * s), map.Layout.Y + (14 * s), width, height);
        Bounds = box;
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
