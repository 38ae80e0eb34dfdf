namespace Solvenna.Desktop.Input;

/// <summary>
/// Caret and selection inside a text: indices between characters. The selection runs from
/// <see cref="Anchor"/> to <see cref="Caret"/> in either order.
/// </summary>
public sealed class TextEditState
{
    public int Caret { get; set; }

    public int Anchor { get; set; }

    /// <summary>Pixels the single-line text is shifted left so the caret stays in view.</summary>
    public float ScrollX { get; set; }

    public bool HasSelection => Caret != Anchor;

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public void Clamp(int length)
    {
        Caret = Math.Clamp(Caret, 0, length);
        Anchor = Math.Clamp(Anchor, 0, length);
    }

    public void MoveTo(int index, bool extend)
    {
        Caret = index;
        if (!extend)
        {
            Anchor = index;
        }
    }

    public void SelectAll(int length)
    {
        Anchor = 0;
        Caret = length;
    }
}
