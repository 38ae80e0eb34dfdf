using System.Numerics;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The list layout the technique, music, library and inbox lists share: rows copied from the
/// content's first child (the hidden template), 60 units apart, the content sized to hold them
/// plus 75 units. The backup list places its rows the same way with its own <see cref="RowLayout"/>.
/// </summary>
public static class ListLayout
{
    /// <summary>The rows of the technique, music, library and inbox lists: 50 units tall, 10 between, the first 60 below the top, 75 more.</summary>
    public static readonly RowLayout Rows = new(Row: 50, Gap: 10, FirstRow: 60, Margin: 75);

    public const float RowPitch = 60;

    /// <summary>Height of the content for <paramref name="rows"/> rows: 50 units a row, 10 between, 75 more.</summary>
    public static float ContentHeight(int rows) => Rows.ContentHeight(rows);

    /// <summary>Vertical position of row <paramref name="index"/> (from 0): the first 60 below the top edge.</summary>
    public static float RowY(float height, int index) => Rows.RowY(height, index);

    /// <summary>Sizes and moves <paramref name="content"/> for <paramref name="rows"/> rows (<see cref="RowLayout.SizeContent"/>).</summary>
    public static float SizeContent(SceneObject content, int rows) => Rows.SizeContent(content, rows);

    /// <summary>
    /// Fills the rows of <paramref name="list"/> (template kept as the content's first child) at
    /// the template's horizontal and depth position and <paramref name="rowY"/>'s vertical one,
    /// each shown, then hides the template. <paramref name="fill"/> gets each row and its index.
    /// </summary>
    public static void PlaceRows(RowList list, int rows, float height, Func<float, int, float> rowY, Action<SceneObject, int> fill)
    {
        var at = list.Template.LocalPosition;
        list.Fill(rows, (row, i) =>
        {
            row.LocalPosition = new Vector3(at.X, rowY(height, i), at.Z);
            fill(row, i);
        });
        list.Template.SetActive(false);
    }

    /// <summary>Moves the content to a remembered vertical position, unless that is 0 (never scrolled).</summary>
    public static void RestoreScroll(SceneObject content, float position)
    {
        if (position != 0)
        {
            content.LocalPosition = content.LocalPosition with { Y = position };
        }
    }
}

/// <summary>
/// The geometry of a list's rows: rows <see cref="Row"/> units tall with <see cref="Gap"/> between,
/// the first one's centre <see cref="FirstRow"/> below the content's top edge, and the content
/// <see cref="Margin"/> taller than its rows.
/// </summary>
public sealed record RowLayout(float Row, float Gap, float FirstRow, float Margin)
{
    /// <summary>Distance from one row's centre to the next.</summary>
    public float Pitch => Row + Gap;

    /// <summary>Height of the content for <paramref name="rows"/> rows.</summary>
    public float ContentHeight(int rows) => (Row * rows) + (Gap * rows) + Margin;

    /// <summary>Vertical position of row <paramref name="index"/> (from 0) in a content of <paramref name="height"/>.</summary>
    public float RowY(float height, int index) => (height / 2) - FirstRow - (Pitch * index);

    /// <summary>
    /// Gives <paramref name="content"/> the height for <paramref name="rows"/> rows (its width
    /// kept) and moves it to −(height + its vertical position), as the lists have always done
    /// before placing their rows; the scroll view brings it into range on its next frame.
    /// </summary>
    public float SizeContent(SceneObject content, int rows)
    {
        var height = ContentHeight(rows);
        content.Size = content.Size with { Y = height };
        var p = content.LocalPosition;
        content.LocalPosition = p with { Y = -(height + p.Y) };
        return height;
    }
}
