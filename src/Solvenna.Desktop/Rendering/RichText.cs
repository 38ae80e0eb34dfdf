using System.Globalization;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>One stretch of rich text with a single style.</summary>
public readonly record struct RichRun(string Text, bool Bold, bool Italic, Color? Color, float? Size);

/// <summary>Reads the simple markup of rich labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt; and their closing tags.</summary>
public static class RichText
{
    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        var bold = 0;
        var italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var start = 0;
        var i = 0;
        void Flush(int end)
        {
            if (end > start)
            {
                runs.Add(new RichRun(text[start..end], bold > 0, italic > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            }
        }
        while (i < text.Length)
        {
            if (text[i] == '<' && text.IndexOf('>', i) is var close && close > i && TryTag(text[(i + 1)..close], ref bold, ref italic, colors, sizes, out var handled))
            {
                if (handled)
                {
                    Flush(i);
                    start = close + 1;
                    i = close + 1;
                    continue;
                }
            }
            i++;
        }
        Flush(text.Length);
        return runs;
    }

    private static bool TryTag(string tag, ref int bold, ref int italic, Stack<Color> colors, Stack<float> sizes, out bool handled)
    {
        handled = true;
        var t = tag.Trim().ToLowerInvariant();
        switch (t)
        {
            case "b":
                bold++;
                return true;
            case "/b":
                bold = Math.Max(0, bold - 1);
                return true;
            case "i":
                italic++;
                return true;
            case "/i":
                italic = Math.Max(0, italic - 1);
                return true;
            case "/color":
                if (colors.Count > 0)
                {
                    colors.Pop();
                }
                return true;
            case "/size":
                if (sizes.Count > 0)
                {
                    sizes.Pop();
                }
                return true;
        }
        if (t.StartsWith("color=", StringComparison.Ordinal) && ParseColor(t[6..].Trim('"', '\'')) is { } c)
        {
            colors.Push(c);
            return true;
        }
        if (t.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(t[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
        {
            sizes.Push(size);
            return true;
        }
        handled = false;
        return false;
    }

    private static Color? ParseColor(string value)
    {
        if (!value.StartsWith('#') || (value.Length != 7 && value.Length != 9)
            || !uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return null;
        }
        return value.Length == 7
            ? new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255)
            : new Color((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }
}
