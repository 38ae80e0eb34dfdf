namespace Solvenna.Desktop.Rendering;

/// <summary>Greedy line breaking: at spaces where possible, inside a word only when the word alone is too wide.</summary>
public static class TextWrapper
{
    public static string[] Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line);
                }
                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var cut = FitPrefix(line, maxWidth, measure);
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }

    /// <summary>
    /// The largest pixel size from <paramref name="px"/> down to <paramref name="minPx"/> at which
    /// every word of <paramref name="text"/> fits <paramref name="maxWidth"/> whole and the wrapped
    /// lines fit <paramref name="maxHeight"/>; <paramref name="minPx"/> when none does. Text widths
    /// grow with the size, so the size is scaled down from one measurement at
    /// <paramref name="px"/> and checked, a step at a time, at the few sizes below it.
    /// </summary>
    public static int FitSize(string text, float maxWidth, float maxHeight, int px, int minPx,
        Func<string, int, float> measure, Func<int, float> lineHeight)
    {
        if (text.Length == 0 || maxWidth <= 0)
        {
            return px;
        }
        var widest = 0f;
        foreach (var word in text.Split(' ', '\n'))
        {
            widest = MathF.Max(widest, measure(word, px));
        }
        var size = widest > maxWidth ? Math.Max(minPx, (int)(px * maxWidth / widest)) : px;
        while (size > minPx && !Fits(text, maxWidth, maxHeight, size, measure, lineHeight))
        {
            size--;
        }
        return size;
    }

    private static bool Fits(string text, float maxWidth, float maxHeight, int px, Func<string, int, float> measure, Func<int, float> lineHeight)
    {
        var lines = Wrap(text, maxWidth, s => measure(s, px));
        if (lines.Length * lineHeight(px) > maxHeight)
        {
            return false;
        }
        foreach (var word in text.Split(' ', '\n'))
        {
            if (measure(word, px) > maxWidth)
            {
                return false;
            }
        }
        return true;
    }

    private static int FitPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        var n = word.Length - 1;
        while (n > 1 && measure(word[..n]) > maxWidth)
        {
            n--;
        }
        return Math.Max(1, n);
    }
}
