using System.Numerics;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// Where the rows of a list go, as every list of the app lays them out: rows copied from the
/// content's first child (the hidden template), <see cref="RowPitch"/> apart, the first
/// <see cref="FirstRowBelowTop"/> below the top of a content sized to hold them plus
/// <see cref="Margin"/>. The three lists of the app differ only in these figures.
/// </summary>
/// <param name="RowHeight">Height of a row.</param>
/// <param name="Gap">Space between two rows.</param>
/// <param name="FirstRowBelowTop">How far below the content's top the first row's centre sits.</param>
/// <param name="Margin">Height the content has beside its rows.</param>
public sealed record ListLayout(float RowHeight, float Gap, float FirstRowBelowTop, float Margin)
{
    /// <summary>The technique, music, library and inbox lists: 50-unit rows 60 apart, the first 60 below the top, 75 more.</summary>
    public static readonly ListLayout Standard = new(50, 10, 60, 75);

    /// <summary>The backup list: 55-unit rows 65 apart, the first 95 below the top, 82.5 more.</summary>
    public static readonly ListLayout Backups = new(55, 10, 95, 82.5f);

    /// <summary>
    /// The received shares: 75-unit rows 85 apart, the first 115 below the top, 112.5 more; a list
    /// shorter than 450 units (up to three rows) starts 20 above the content's centre instead.
    /// </summary>
    public static readonly ListLayout Shares = new(75, 10, 115, 112.5f) { ShortBelow = 450, ShortFirstRowY = 20 };

    /// <summary>Content heights below this place the first row at <see cref="ShortFirstRowY"/>; 0 for none.</summary>
    public float ShortBelow { get; init; }

    /// <summary>Where the first row of a content shorter than <see cref="ShortBelow"/> sits.</summary>
    public float ShortFirstRowY { get; init; }

    public float RowPitch => RowHeight + Gap;

    /// <summary>Height of the content for <paramref name="rows"/> rows.</summary>
    public float ContentHeight(int rows) => (RowHeight * rows) + (Gap * rows) + Margin;

    /// <summary>Vertical position of row <paramref name="index"/> (from 0) in a content of <paramref name="height"/>.</summary>
    public float RowY(float height, int index) =>
        (height < ShortBelow ? ShortFirstRowY : (height / 2) - FirstRowBelowTop) - (RowPitch * index);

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

    /// <summary>
    /// Fills the rows of <paramref name="list"/> (template kept as the content's first child) at
    /// the template's horizontal and depth position and this layout's vertical one, each shown,
    /// then hides the template. <paramref name="fill"/> gets each row and its index.
    /// </summary>
    public void PlaceRows(RowList list, int rows, float height, Action<SceneObject, int> fill)
    {
        var at = list.Template.LocalPosition;
        list.Fill(rows, (row, i) =>
        {
            row.LocalPosition = new Vector3(at.X, RowY(height, i), at.Z);
            fill(row, i);
        });
        list.Template.SetActive(false);
    }

    /// <summary>
    /// Shows <paramref name="rows"/> items in <paramref name="list"/> as <see cref="PlaceRows"/>
    /// places them, with rows only for the items in or near the view (<see cref="RowList.Show"/>),
    /// then hides the template.
    /// </summary>
    public void ShowRows(RowList list, int rows, float height, Action<SceneObject, int> fill, Action<SceneObject, int>? leave = null)
    {
        list.Show(rows, i => RowY(height, i), fill, leave);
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
