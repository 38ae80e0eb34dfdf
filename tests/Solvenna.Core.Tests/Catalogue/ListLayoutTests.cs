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
        Assert.Equal(height, ListLayout.ContentHeight(rows));

    [Fact]
    public void ThreeRowsSitSixtyApartFromSixtyBelowTheTop()
    {
        var h = ListLayout.ContentHeight(3);
        Assert.Equal(new[] { 67.5f, 7.5f, -52.5f }, Enumerable.Range(0, 3).Select(i => ListLayout.RowY(h, i)));
    }

    [Fact]
    public void BackupRowsSitSixtyFiveApartFromNinetyFiveBelowTheTop()
    {
        var h = InboxRestoreControls.BackupRows.ContentHeight(3);
        Assert.Equal(277.5f, h);
        Assert.Equal(new[] { 43.75f, -21.25f, -86.25f }, Enumerable.Range(0, 3).Select(i => InboxRestoreControls.BackupRows.RowY(h, i)));
    }

    [Theory]
    // A short list starts at 20 whatever its height; a long one 115 below its top.
    [InlineData(2, 282.5f, new[] { 20f, -65f })]
    [InlineData(4, 452.5f, new[] { 111.25f, 26.25f, -58.75f, -143.75f })]
    public void SharedRowsSitEightyFiveApart(int rows, float height, float[] ys)
    {
        Assert.Equal(height, SharedListLayout.ContentHeight(rows));
        Assert.Equal(ys, Enumerable.Range(0, rows).Select(i => SharedListLayout.RowY(height, i)));
    }
}
