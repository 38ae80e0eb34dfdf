namespace Solvenna.Core.Settings;

/// <summary>
/// The content page's layout rule. The text is counted as 35 characters a line and 45 units a
/// line (30 of text, 15 of spacing) plus 45, which gives the scrolling content its height; the
/// video area sits near the top and the text starts below it, closer when there is no video.
/// Vertical places are measured up from the content's bottom edge.
/// </summary>
public readonly record struct ContentLayout(int Lines, float Height, float InfoY, float DescriptionTop)
{
    public const int CharactersPerLine = 35;
    public const float LineHeight = 30;
    public const float LineSpacing = 15;
    public const float Margin = 45;

    /// <summary>The layout of a text of <paramref name="totalcharacters"/> under a video area <paramref name="infoHeight"/> tall.</summary>
    public static ContentLayout Of(int totalcharacters, float infoHeight, bool video)
    {
        var lines = Math.Max(0, totalcharacters) / CharactersPerLine;
        var height = (lines * LineHeight) + (lines * LineSpacing) + Margin;
        var pos = height - (infoHeight / 1.5f);
        var description = video ? pos - (infoHeight / 1.2f) : pos - (infoHeight / 3f);
        return new ContentLayout(lines, height, pos, description);
    }
}
