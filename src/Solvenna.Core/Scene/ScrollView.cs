namespace Solvenna.Core.Scene;

/// <summary>
/// A viewport that scrolls its content object vertically. <see cref="ScrollY"/> is how far the
/// content has moved up: 0 shows its top; the view clamps it into range on every frame.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The content rectangle: a child whose height is the scrollable height.</summary>
    public SceneObject? Content { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Distance the content is scrolled up from its top position.</summary>
    public float ScrollY
    {
        get => Content is null ? 0 : Content.LocalPosition.Y - TopY;
        set
        {
            if (Content is not null)
            {
                Content.LocalPosition = Content.LocalPosition with { Y = TopY + value };
            }
        }
    }

    /// <summary>
    /// How much taller than its size the content is drawn (the window's larger text grows its
    /// rows, top edge kept); the scrollable range grows by as much. 0 unless the window sets it.
    /// </summary>
    public float ExtraHeight { get; set; }

    /// <summary>The largest <see cref="ScrollY"/>: content height beyond the viewport's.</summary>
    public float MaxScroll => Content is null ? 0 : MathF.Max(0, Content.Size.Y + ExtraHeight - Owner.Size.Y);

    /// <summary>Content y at which its top edge meets the viewport's top edge.</summary>
    private float TopY => Content is null ? 0 : (Owner.Size.Y / 2) - (Content.Size.Y / 2);

    /// <summary>Scroll position as a fraction: 1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxScroll <= 0 ? 1 : 1 - (ScrollY / MaxScroll);
        set => ScrollY = (1 - Math.Clamp(value, 0, 1)) * MaxScroll;
    }

    /// <summary>Scrolls by a drag or wheel distance (positive moves the content up).</summary>
    public void ScrollBy(float dy) => ScrollY = Math.Clamp(ScrollY + dy, 0, MaxScroll);

    protected internal override void LateUpdate() => Clamp();

    /// <summary>Brings the content back into the scrollable range.</summary>
    public void Clamp()
    {
        if (Content is null)
        {
            return;
        }
        var y = ScrollY;
        var clamped = Math.Clamp(y, 0, MaxScroll);
        if (!clamped.Equals(y))
        {
            ScrollY = clamped;
        }
    }
}
