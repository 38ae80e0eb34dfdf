namespace Solvenna.Core.Scene.Accessibility;

/// <summary>The states of an accessible object a screen reader is told of.</summary>
[Flags]
public enum AccessibleStates
{
    None = 0,
    Showing = 1 << 0,
    Visible = 1 << 1,
    Enabled = 1 << 2,
    Sensitive = 1 << 3,
    Focusable = 1 << 4,
    Focused = 1 << 5,
    Checkable = 1 << 6,
    Checked = 1 << 7,
    Editable = 1 << 8,
    SingleLine = 1 << 9,
    MultiLine = 1 << 10,
    Modal = 1 << 11,
    Active = 1 << 12,
    Horizontal = 1 << 13,
    Selectable = 1 << 14,

    /// <summary>The chosen option of an open drop-down.</summary>
    Selected = 1 << 15,

    /// <summary>The form's main button, the one Enter presses.</summary>
    Default = 1 << 16,
    Expandable = 1 << 17,
    Expanded = 1 << 18,
    Collapsed = 1 << 19,
}
