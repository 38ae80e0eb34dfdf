using Solvenna.Core.Scene;

namespace Solvenna.Core.Inbox;

/// <summary>
/// Where the rows of the backup list go: 55-unit rows 65 apart, the first 95 below the top of a
/// content sized to hold them plus 82.5 units.
/// </summary>
public static class RestoreListLayout
{
    public const float RowPitch = 65;

    /// <summary>Height of the content for <paramref name="rows"/> rows.</summary>
    public static float ContentHeight(int rows) => (55f * rows) + (10f * rows) + 82.5f;

    /// <summary>Vertical position of row <paramref name="index"/> (from 0) in a content of <paramref name="height"/>.</summary>
    public static float RowY(float height, int index) => (height / 2) - 95 - (RowPitch * index);

    /// <summary>
    /// Gives <paramref name="content"/> the height for <paramref name="rows"/> rows (its width
    /// kept) and moves it to −(height + its vertical position); the scroll view brings it into
    /// range on its next frame.
    /// </summary>
    public static float SizeContent(SceneObject content, int rows)
    {
        var height = ContentHeight(rows);
        content.Size = content.Size with { Y = height };
        var p = content.LocalPosition;
        content.LocalPosition = p with { Y = -(height + p.Y) };
        return height;
    }
}
