namespace Solvenna.Core.Settings;

/// <summary>An article's text as the content page shows it.</summary>
public static class ArticleText
{
    /// <summary>Every "&lt;br /&gt;" and then every "&lt;p&gt;" becomes a line break; every "&lt;/p&gt;" goes.</summary>
    public static string Of(string? text) => (text ?? string.Empty)
        .Replace("<br />", "\n", StringComparison.Ordinal)
        .Replace("<p>", "\n", StringComparison.Ordinal)
        .Replace("</p>", string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// The shown text in the rich label's own markup: the catalogue's bold and italic tags become
    /// the label's, so they style the words instead of showing as text.
    /// </summary>
    public static string Markup(string shown) => shown
        .Replace("<strong>", "<b>", StringComparison.Ordinal)
        .Replace("</strong>", "</b>", StringComparison.Ordinal)
        .Replace("<em>", "<i>", StringComparison.Ordinal)
        .Replace("</em>", "</i>", StringComparison.Ordinal);

    /// <summary>
    /// About how tall <paramref name="shown"/> runs at <paramref name="fontSize"/> in a column
    /// <paramref name="width"/> wide: 0.42 em a character (a little wider than the app's font
    /// sets its text) and 1.22 em a line, so the text's box hugs its lines rather than cutting them.
    /// </summary>
    public static float EstimatedHeight(string shown, float fontSize, float width)
    {
        var perLine = Math.Max(1, (int)(width / (fontSize * 0.42f)));
        var lines = 0;
        foreach (var paragraph in shown.TrimStart('\n').Split('\n'))
        {
            lines += Math.Max(1, (paragraph.Length + perLine - 1) / perLine);
        }
        return lines * fontSize * 1.22f;
    }
}
