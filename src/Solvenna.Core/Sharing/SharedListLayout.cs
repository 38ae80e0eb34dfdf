using Solvenna.Core.Catalogue;

namespace Solvenna.Core.Sharing;

/// <summary>Where the received-shares rows go: 75-unit rows 85 units apart, the list sized to hold them.</summary>
public static class SharedListLayout
{
    /// <summary>The rows: 75 units tall, 10 between, the first 115 below the top of a content 112.5 units taller.</summary>
    public static readonly RowLayout Rows = new(Row: 75, Gap: 10, FirstRow: 115, Margin: 112.5f);

    /// <summary>Height of the list content for <paramref name="rows"/> rows.</summary>
    public static float ContentHeight(int rows) => Rows.ContentHeight(rows);

    /// <summary>
    /// Vertical position of row <paramref name="index"/> (from 0) in a content of <paramref name="height"/>;
    /// a content under 450 units places its rows as one of 270 units would, the first at 20.
    /// </summary>
    public static float RowY(float height, int index) => Rows.RowY(height < 450 ? 270 : height, index);
}
