namespace Solvenna.Core.Sharing;

/// <summary>Where the received-shares rows go: 75-unit rows 85 units apart, the list sized to hold them.</summary>
public static class SharedListLayout
{
    public const float RowPitch = 85;

    /// <summary>Height of the list content for <paramref name="rows"/> rows.</summary>
    public static float ContentHeight(int rows) => (75f * rows) + (10f * rows) + 112.5f;

    /// <summary>Vertical position of row <paramref name="index"/> (from 0) in a content of <paramref name="height"/>.</summary>
    public static float RowY(float height, int index)
    {
        var top = height < 450 ? 50 : (height / 2) - 85;
        return top - 30 - (RowPitch * index);
    }
}
