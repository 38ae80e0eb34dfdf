namespace Solvenna.Core.Scene;

/// <summary>
/// On a part of a screen that asks something of the user (a question sheet, a panel of
/// sliders): when it shows, its first control takes the keyboard focus; when it hides, the focus
/// goes back where it was. A screen's root needs none: every screen that shows does this.
/// </summary>
public sealed class TakesFocus : Component
{
    protected internal override void OnEnable() => Owner.Graph?.Focus.Opened(Owner);

    protected internal override void OnDisable() => Owner.Graph?.Focus.Closed(Owner);
}
