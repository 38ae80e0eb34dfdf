/*
 * Turns a marked-up string into a list of runs, each pairing a stretch of text with the style in
 * force there. Parse scans once from left to right and cuts the text at each tag that Tag.Read
 * accepts. A Style made for that one call carries the open tags from run to run. Bracketed text
 * that Read rejects stays in the output as written, so malformed markup shows up instead of
 * throwing.
 */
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
        var style = new Style();
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            // With no '>' ahead this is -1 and the '<' is plain text. In "a < b <b>c" the first
            // '<' pairs with the only '>', Read rejects " b <b", and the scan goes on to find the
            // real tag.
            var close = text[i] == '<' ? text.IndexOf('>', i) : -1;
            if (close > i && Tag.Read(text[(i + 1)..close]) is { } tag)
            {
                // The text before the tag keeps the style it was written in.
                if (i > start)
                {
                    runs.Add(style.Run(text[start..i]));
                }
                style.Apply(tag);
                start = close + 1;
                i = close + 1;
                continue;
            }
            // Only i moves; start stays put, so a rejected tag joins the surrounding run.
            i++;
        }
        if (text.Length > start)
        {
            runs.Add(style.Run(text[start..]));
        }
        return runs;
    }

    private sealed record Tag(string Name, bool Closing, Color? Color, float? Size)
    {
        public static Tag? Read(string raw)
        {
            var t = raw.Trim().ToLowerInvariant();
            var closing = t.StartsWith('/');
            var body = closing ? t[1..] : t;
            switch (body)
            {
                case "b":
                case "i":
                    return new Tag(body, closing, null, null);
                // Closing tags carry no value; an opening "color" or "size" without one falls
                // through to null.
                case "color" or "size" when closing:
                    return new Tag(body, true, null, null);
            }
            if (!closing && body.StartsWith("color=", StringComparison.Ordinal) && ParseColor(body[6..].Trim('"', '\'')) is { } c)
            {
                return new Tag("color", false, c, null);
            }
            if (!closing && body.StartsWith("size=", StringComparison.Ordinal)
                && float.TryParse(body[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
            {
                return new Tag("size", false, null, size);
            }
            return null;
        }
    }

    private sealed class Style
    {
        private readonly Stack<Color> _colors = new();
        private readonly Stack<float> _sizes = new();
        private int _bold;
        private int _italic;

        public RichRun Run(string text) =>
            new(text, _bold > 0, _italic > 0, Innermost(_colors), Innermost(_sizes));

        private static T? Innermost<T>(Stack<T> open)
            where T : struct => open.Count > 0 ? open.Peek() : null;

        public void Apply(Tag tag)
        {
            var step = tag.Closing ? -1 : 1;
            switch (tag.Name)
            {
                case "b":
                    // Stopping at zero keeps a stray closing tag from cancelling a later opening
                    // one.
                    _bold = Math.Max(0, _bold + step);
                    break;
                case "i":
                    _italic = Math.Max(0, _italic + step);
                    break;
                case "color":
                    Nest(_colors, tag.Closing, tag.Color);
                    break;
                case "size":
                    Nest(_sizes, tag.Closing, tag.Size);
                    break;
            }
        }

        // A tag with a value opens over the one around it; its closing tag brings that one back.
        private static void Nest<T>(Stack<T> open, bool closing, T? value)
            where T : struct
        {
            if (closing)
            {
                // TryPop does nothing on an empty stack, so an unmatched closing tag is harmless.
                open.TryPop(out _);
            }
            else
            {
                // The value is present here because Read builds an opening color or size tag only
                // after parsing one.
                open.Push(value!.Value);
            }
        }
    }

    private static Color? ParseColor(string value)
    {
        if (!value.StartsWith('#') || (value.Length != 7 && value.Length != 9)
            || !uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return null;
        }
        // Six digits get full opacity; eight end with alpha. "#ff8000" parses to 0xFF8000, and the
        // shifts and byte casts give 255, 128, 0.
        return value.Length == 7
            ? new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255)
            : new Color((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }
}
