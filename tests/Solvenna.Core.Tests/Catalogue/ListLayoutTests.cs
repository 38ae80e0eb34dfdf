/*
 * Pins the list arithmetic: content height is 60 for each row plus 75, so 3 rows give 255, and row
 * positions are measured from the middle.
 */
using Solvenna.Core.Catalogue;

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
        // Half of 255 is 127.5; 60 below that is 67.5.
        var h = ListLayout.ContentHeight(3);
        Assert.Equal(new[] { 67.5f, 7.5f, -52.5f }, Enumerable.Range(0, 3).Select(i => ListLayout.RowY(h, i)));
    }
}
