using System.Numerics;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The list layout the technique, music, library, inbox and restore lists share: rows copied from
/// the content's first child (the hidden template), 60 units apart, the content sized to hold
/// them plus 75 units.
/// </summary>
public static class ListLayout
{
    public const float RowPitch = 60;

    /// <summary>Height of the content for <paramref name="rows"/> rows: 50 units a row, 10 between, 75 more.</summary>
    public static float ContentHeight(int rows) => (50f * rows) + (10f * rows) + 75f;

    /// <summary>Vertical position of row <paramref name="index"/> (from 0): the first 60 below the top edge.</summary>
    public static float RowY(float height, int index) => (height / 2) - 60 - (RowPitch * index);

    /// <summary>
    /// Gives <paramref name="content"/> the height for <paramref name="rows"/> rows (its width
    /// kept) and moves it to −(height + its vertical position), as the lists have always done
    /// before placing their rows; the scroll view brings it into range on its next frame.
    /// </summary>
    public static float SizeContent(SceneObject content, int rows)
    {
        var height = ContentHeight(rows);
        content.Size = content.Size with { Y = height };
        var p = content.LocalPosition;
        content.LocalPosition = p with { Y = -(height + p.Y) };
        return height;
    }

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

    /// <summary>
    /// Shows <paramref name="rows"/> items in <paramref name="list"/> as <see cref="PlaceRows"/>
    /// places them, with rows only for the items in or near the view (<see cref="RowList.Show"/>),
    /// then hides the template.
    /// </summary>
    public static void ShowRows(RowList list, int rows, float height, Func<float, int, float> rowY, Action<SceneObject, int> fill,
        Action<SceneObject, int>? leave = null)
    {
        list.Show(rows, i => rowY(height, i), fill, leave);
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
