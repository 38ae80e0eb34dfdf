using Solvenna.Core.Catalogue;
using Solvenna.Core.Inbox;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Tests.Catalogue;

public sealed class ListLayoutTests
{
    [Theory]
    [InlineData(0, 75f)]
    [InlineData(3, 255f)]
    [InlineData(8, 555f)]
    public void ContentHoldsSixtyUnitsARowAndSeventyFiveMore(int rows, float height) =>
        Assert.Equal(height, ListLayout.Standard.ContentHeight(rows));

    [Fact]
    public void ThreeRowsSitSixtyApartFromSixtyBelowTheTop()
    {
        var h = ListLayout.Standard.ContentHeight(3);
        Assert.Equal(new[] { 67.5f, 7.5f, -52.5f }, Enumerable.Range(0, 3).Select(i => ListLayout.Standard.RowY(h, i)));
    }

    public static TheoryData<string, int, float, float[]> Lists => new()
    {
        // The backup list: 65 units a row and 82.5 more; the first row 95 below the top.
        { "backups", 3, 277.5f, [43.75f, -21.25f, -86.25f] },
        // The received shares: 85 units a row and 112.5 more; up to three rows start 20 above the centre.
        { "shares", 1, 197.5f, [20f] },
        { "shares", 3, 367.5f, [20f, -65f, -150f] },
        { "shares", 5, 537.5f, [153.75f, 68.75f, -16.25f, -101.25f, -186.25f] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EachListKeepsItsOwnFigures(string list, int rows, float height, float[] rowYs)
    {
        var layout = list == "backups" ? ListLayout.Backups : ListLayout.Shares;

        Assert.Equal(height, layout.ContentHeight(rows));
        Assert.Equal(rowYs, Enumerable.Range(0, rows).Select(i => layout.RowY(height, i)));
    }

    [Fact]
    public void BackupRowsSitSixtyFiveApartFromNinetyFiveBelowTheTop()
    {
        var h = ListLayout.Backups.ContentHeight(3);
        Assert.Equal(277.5f, h);
        Assert.Equal(new[] { 43.75f, -21.25f, -86.25f }, Enumerable.Range(0, 3).Select(i => ListLayout.Backups.RowY(h, i)));
    }

    [Theory]
    // A short list starts at 20 whatever its height; a long one 115 below its top.
    [InlineData(2, 282.5f, new[] { 20f, -65f })]
    [InlineData(4, 452.5f, new[] { 111.25f, 26.25f, -58.75f, -143.75f })]
    public void SharedRowsSitEightyFiveApart(int rows, float height, float[] ys)
    {
        Assert.Equal(height, ListLayout.Shares.ContentHeight(rows));
        Assert.Equal(ys, Enumerable.Range(0, rows).Select(i => ListLayout.Shares.RowY(height, i)));
    }
}
