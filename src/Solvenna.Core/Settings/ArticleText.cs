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
}
