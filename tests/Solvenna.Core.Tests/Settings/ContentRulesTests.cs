/*
 * Checks the content page's rules by calling ContentLayout, ArticleText and VideoName directly,
 * with no app or service running. The layout cases turn character counts into lines, heights and
 * positions, the text cases turn HTML into label text, and the name cases decide which video names
 * may become a file path or an address.
 */
using Solvenna.Core.Settings;

namespace Solvenna.Core.Tests.Settings;

/// <summary>The content page's rules: the layout, the article text and the video's name and address.</summary>
public sealed class ContentRulesTests
{
    /// <summary>
    /// Lines are the whole 35s in the count, and the height has room for one more: 789 / 35 gives
    /// 22, and (22 + 1) * 45 = 1035. Zero characters still take 45 units.
    /// </summary>
    [Theory]
    [InlineData(70, 2, 135)]
    [InlineData(34, 0, 45)]
    [InlineData(35, 1, 90)]
    [InlineData(0, 0, 45)]
    [InlineData(789, 22, 1035)]
    public void TheTextIsCountedAt35CharactersAndFortyFiveUnitsALine(int characters, int lines, float height)
    {
        var layout = ContentLayout.Of(characters, 225, video: true);
        Assert.Equal(lines, layout.Lines);
        Assert.Equal(height, layout.Height);
    }

    [Theory]
    [InlineData(true, 885, 697.5f)]
    [InlineData(false, 885, 810)]
    public void TheVideoAreaSitsNearTheTopAndTheTextStartsBelowItCloserWithoutAVideo(bool video, float info, float text)
    {
        var layout = ContentLayout.Of(789, 225, video);
        Assert.Equal(info, layout.InfoY);
        Assert.Equal(text, layout.DescriptionTop);
    }

    /// <summary>
    /// An opening paragraph tag becomes the line break and a closing one leaves nothing, so the
    /// first result starts with a break.
    /// </summary>
    [Theory]
    [InlineData("<p>One.</p><p>Two<br />three</p>", "\nOne.\nTwo\nthree")]
    [InlineData("No tags", "No tags")]
    [InlineData(null, "")]
    public void ParagraphsAndBreaksBecomeLineBreaks(string? text, string shown) =>
        Assert.Equal(shown, ArticleText.Of(text));

    [Fact]
    public void BoldAndItalicBecomeTheLabelsOwnMarkup() =>
        Assert.Equal("Start with <b>Create</b> and <i>listen</i>.", ArticleText.Markup("Start with <strong>Create</strong> and <em>listen</em>."));

    [Theory]
    [InlineData("how-it-works.mp4", true)]
    [InlineData("Tour.WEBM", true)]
    [InlineData("a.mkv", true)]
    [InlineData("b.mov", true)]
    [InlineData("ui", false)]
    [InlineData("7inboxsettings.xml", false)]
    [InlineData("solvennasettings.xml", false)]
    [InlineData("../video.mp4", false)]
    [InlineData("Recordings/a.mp4", false)]
    [InlineData("c:video.mp4", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAPlainNameWithAVideoEndingIsUsed(string? name, bool allowed)
    {
        Assert.Equal(allowed, VideoName.IsAllowed(name));
        // PathOf must answer null for exactly the names IsAllowed refuses.
        Assert.Equal(allowed, VideoName.PathOf("/data", name) is not null);
    }

    /// <summary>
    /// Unencoded, # would start a fragment and ? a query, cutting the file name short.
    /// </summary>
    [Theory]
    [InlineData("how-it-works.mp4", "http://h:1/wp-content/uploads/audio/how-it-works.mp4?ver=20000")]
    [InlineData("how it works.mp4", "http://h:1/wp-content/uploads/audio/how%20it%20works.mp4?ver=20000")]
    [InlineData("a#b?c.mp4", "http://h:1/wp-content/uploads/audio/a%23b%3Fc.mp4?ver=20000")]
    public void TheNameGoesIntoTheAddressAsOneEncodedSegment(string name, string address) =>
        Assert.Equal(address, VideoName.Address("http://h:1", name, 20000));
}
