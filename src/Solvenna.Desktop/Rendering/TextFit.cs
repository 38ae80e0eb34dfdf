namespace Solvenna.Desktop.Rendering;

/// <summary>Text shortened to its box: what does not fit ends in an ellipsis, never in half a letter.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="text"/> when it fits <paramref name="width"/>, else its longest start that
    /// fits with <see cref="Ellipsis"/> after it (trailing blanks dropped); the ellipsis alone
    /// when not even one character does.
    /// </summary>
    public static string Line(string text, float width, Func<string, float> measure)
    {
        if (measure(text) <= width)
        {
            return text;
        }
        // The longest start that fits, found by halving: the width grows with the length.
        var (lo, hi) = (0, text.Length);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(Cut(text, mid)) <= width)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return Cut(text, lo);
    }

    /// <summary>
    /// At most <paramref name="maxLines"/> of <paramref name="lines"/>; when some are left out,
    /// the last one kept ends in the ellipsis.
    /// </summary>
    public static string[] Lines(string[] lines, int maxLines, float width, Func<string, float> measure)
    {
        if (lines.Length <= maxLines)
        {
            return lines;
        }
        var kept = lines[..Math.Max(1, maxLines)];
        kept[^1] = Line(kept[^1] + Ellipsis, width, measure) is var last && last.EndsWith(Ellipsis, StringComparison.Ordinal)
            ? last
            : Line(kept[^1].TrimEnd() + " " + Ellipsis, width, measure);
        return kept;
    }

    private static string Cut(string text, int length)
    {
        // Never half of a surrogate pair.
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }
        return text[..length].TrimEnd() + Ellipsis;
    }
}
