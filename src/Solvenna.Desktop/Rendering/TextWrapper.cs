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
