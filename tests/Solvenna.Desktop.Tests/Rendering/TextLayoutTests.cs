/*
 * These tests pin the layout arithmetic of the desktop renderer: wrapping and shrinking text,
 * parsing rich text, mapping the scene to a window and placing a dropdown's list. No window or
 * font is needed, because text widths come from simple functions passed in place of real font
 * measurement. Expected values can therefore be worked out by hand from character counts and pixel
 * sizes.
 */
using Raylib_cs;
using Solvenna.Desktop.Rendering;

namespace Solvenna.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Width(string s) => s.Length * 10;

    /// <summary>
    /// A line may fill the width exactly: "three four" is 10 characters, 100 pixels, and stays
    /// whole, while "second line" would be 110 and breaks.
    /// </summary>
    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("one two three four", 100, new[] { "one two", "three four" })]
    [InlineData("first\nsecond line here", 100, new[] { "first", "second", "line here" })]
    [InlineData("abcdefghijklmnop", 50, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("", 100, new[] { "" })]
    public void WrappingBreaksAtSpacesAndOnlyBreaksWordsTooLongForALine(string text, float width, string[] lines) =>
        Assert.Equal(lines, TextWrapper.Wrap(text, width, Width));

    // Every character is half the pixel size wide; a line is the pixel size high.
    [Theory]
    [InlineData("Welcome Ann!", 200, 30, 26, 26)]
    [InlineData("Welcome Bartholomew-Maximilian!", 200, 30, 26, 15)]
    [InlineData("Welcome to the app, dear friend", 200, 30, 26, 15)]
    [InlineData("Welcome Supercalifragilisticexpialidocious-and-more!", 200, 30, 26, 13)]
    public void ShrinkingKeepsWordsWholeAndTheLinesInsideTheBox(string text, float width, float height, int px, int fitted)
    {
        static float Measure(string s, int size) => s.Length * size / 2f;
        // The size may fall no lower than px / 2, and the last argument makes a line as high as
        // its pixel size. The 31-character texts need two lines, so a height of 30 allows 15.
        var size = TextWrapper.FitSize(text, width, height, px, px / 2, Measure, size => size);
        Assert.Equal(fitted, size);
        var lines = TextWrapper.Wrap(text, width, s => Measure(s, size));
        // At the lower limit the promises no longer hold: the 44-character word is still 286
        // pixels wide at size 13, over the 200 allowed, so it may be cut.
        if (size > px / 2)
        {
            Assert.True(lines.Length * size <= height);
            Assert.All(text.Split(' '), w => Assert.True(Measure(w, size) <= width));
        }
    }

    [Fact]
    public void RichTextSplitsIntoStyledRunsAndLeavesUnknownTagsAsText()
    {
        var runs = RichText.Parse("Plain <b>bold <i>both</i></b> <color=#ff8000>warm</color> <size=30>big</size> <u>kept</u>");
        Assert.Contains(runs, r => r.Text == "bold " && r.Bold && !r.Italic);
        Assert.Contains(runs, r => r.Text == "both" && r.Bold && r.Italic);
        Assert.Contains(runs, r => r.Text == "warm" && r.Color is { R: 255, G: 128, B: 0 });
        Assert.Contains(runs, r => r.Text == "big" && r.Size == 30);
        // The runs are joined first, so the test doesn't depend on how the unknown tag's text is
        // divided among them.
        Assert.Contains("<u>kept</u>", string.Concat(runs.Select(r => r.Text)), StringComparison.Ordinal);
    }

    [Fact]
    public void ANestedColourOrSizeEndsBackInTheOneAroundIt()
    {
        // Colour and size nest independently; "d", outside both, must return to null rather than
        // keep a last value.
        var runs = RichText.Parse("<color=#ff0000><size=30>a<color=#00ff00><size=40>b</size></color>c</size></color>d");
        Assert.Contains(runs, r => r.Text == "a" && r.Color is { R: 255, G: 0 } && r.Size == 30);
        Assert.Contains(runs, r => r.Text == "b" && r.Color is { R: 0, G: 255 } && r.Size == 40);
        Assert.Contains(runs, r => r.Text == "c" && r.Color is { R: 255, G: 0 } && r.Size == 30);
        Assert.Contains(runs, r => r.Text == "d" && r.Color is null && r.Size is null);
    }

    /// <summary>
    /// The layout is 540 by 960. The tighter side sets the scale and the spare room is halved:
    /// (1000 - 540) / 2 = 230.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0, 0)]
    [InlineData(1080, 1920, 2f, 0, 0)]
    [InlineData(1000, 960, 1f, 230, 0)]
    [InlineData(540, 1200, 1f, 0, 120)]
    public void LayoutFitsTheWindowAndIsCentred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var map = ScreenMapper.For(w, h);
        Assert.Equal(scale, map.Scale, 0.001f);
        Assert.Equal(offsetX, map.OffsetX);
        Assert.Equal(offsetY, map.OffsetY);
        // The scene's centre is the layout's centre, and y grows upwards.
        var top = map.ToScreen(new System.Numerics.Vector2(0, 480 - 30), new System.Numerics.Vector2(100, 60));
        // A box 60 high centred at 450 reaches 480, the scene's top edge, so it lands on the
        // vertical offset.
        Assert.Equal(offsetY, top.Y, 0.01f);
        Assert.Equal(offsetX + ((270 - 50) * scale), top.X, 0.01f);
    }

    [Fact]
    public void OpenListGoesAboveTheFieldWhenThereIsNoRoomBelow()
    {
        // The field ends at 950, leaving only 10 of the 960 pixels below it.
        var low = new Rectangle(20, 900, 400, 50);
        var list = DropdownList.Bounds(low, 3, 1f, 960);
        Assert.True(list.Y + list.Height <= low.Y);
        Assert.Equal(1, DropdownList.OptionAt(list, list.Y + 60, 1f, 3));
        Assert.Equal(-1, DropdownList.OptionAt(list, list.Y - 1, 1f, 3));
    }
}
