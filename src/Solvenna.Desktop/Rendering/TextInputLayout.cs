using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Scene;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// How a text input's text sits in its box: the shown text (masked for passwords), its size, its
/// inner area and, for several lines, where each line starts. The renderer draws from it and the
/// input router places the caret with it, so both agree to the pixel.
/// </summary>
public readonly record struct TextInputLayout(string Shown, FontFace Face, int Px, Rectangle Inner, string[] Lines, int[] LineStarts)
{
    public const char Mask = '\u2022';
    public const float PaddingUnits = 16;

    /// <summary>
    /// Whether the box breaks its text into lines: a box of several lines, and above 100 % text a
    /// box that only shows a text (a list row's name), so the larger text is shown whole.
    /// </summary>
    public static bool Wraps(TextInput input, TextCache text) => input.Multiline || (text.TextScale > 1 && !input.Interactable);

    public static TextInputLayout Of(TextInput input, Rectangle rect, float scale, TextCache text)
    {
        var wraps = Wraps(input, text);
        var shown = input.Password ? new string(Mask, input.Text.Length) : input.Text;
        var px = Math.Max(6, (int)MathF.Round(input.FontSize * scale));
        var padX = PaddingUnits * scale;
        var inner = wraps
            ? Rects.Inset(rect, padX, 10 * scale)
            : Rects.Inset(rect, padX, 0);
        if (text.TextScale > 1)
        {
            // Larger text, as far as the box holds it (the layout grows a box of its own to hold one line).
            var basePx = px;
            px = Math.Max(6, (int)MathF.Round(input.FontSize * text.TextScale * scale));
            px = wraps
                ? TextWrapper.FitSize(shown, inner.Width, inner.Height, px, basePx, (s, size) => text.Measure(s, FontFace.Regular, size), TextCache.LineHeight)
                : Math.Max(basePx, Math.Min(px, (int)(inner.Height / 1.22f)));
        }
        if (!wraps)
        {
            return new TextInputLayout(shown, FontFace.Regular, px, inner, new[] { shown }, new[] { 0 });
        }
        var lines = text.Wrap(shown, FontFace.Regular, px, inner.Width);
        var starts = new int[lines.Length];
        var pos = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var at = lines[i].Length == 0 ? pos : shown.IndexOf(lines[i], pos, StringComparison.Ordinal);
            starts[i] = at < 0 ? pos : at;
            pos = starts[i] + lines[i].Length;
        }
        return new TextInputLayout(shown, FontFace.Regular, px, inner, lines, starts);
    }

    /// <summary>Top of the first line.</summary>
    public float Top(bool multiline) => multiline
        ? Inner.Y
        : Inner.Y + ((Inner.Height - TextCache.LineHeight(Px)) / 2);

    /// <summary>The line holding character index <paramref name="index"/>.</summary>
    public int LineOf(int index)
    {
        for (var i = LineStarts.Length - 1; i >= 0; i--)
        {
            if (index >= LineStarts[i])
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>Pixel position (relative to the first line's left and top) of the caret before <paramref name="index"/>.</summary>
    public Vector2 CaretOffset(int index, TextCache text)
    {
        var line = LineOf(index);
        var col = Math.Clamp(index - LineStarts[line], 0, Lines[line].Length);
        return new Vector2(text.Measure(Lines[line][..col], Face, Px), line * TextCache.LineHeight(Px));
    }

    /// <summary>The character index nearest to a pixel offset from the first line's left and top.</summary>
    public int IndexAt(Vector2 offset, TextCache text)
    {
        var line = Math.Clamp((int)(offset.Y / TextCache.LineHeight(Px)), 0, Lines.Length - 1);
        var s = Lines[line];
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= s.Length; i++)
        {
            var d = MathF.Abs(text.Measure(s[..i], Face, Px) - offset.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return LineStarts[line] + best;
    }
}
