namespace Solvenna.Core.Scene.Accessibility;

/// <summary>What changed between two trees, as a screen reader is told of it.</summary>
public enum AccessibleEventKind
{
    /// <summary>A state (<see cref="AccessibleEvent.Detail"/>: "focused", "checked", "enabled" …) came on or went off.</summary>
    StateChanged,

    /// <summary>The name changed.</summary>
    NameChanged,

    /// <summary>A slider's value changed.</summary>
    ValueChanged,

    /// <summary>Text was inserted at <see cref="AccessibleEvent.Index"/>.</summary>
    TextInserted,

    /// <summary>Text was removed from <see cref="AccessibleEvent.Index"/>.</summary>
    TextDeleted,

    /// <summary>A child was added at <see cref="AccessibleEvent.Index"/>.</summary>
    ChildAdded,

    /// <summary>A child was removed from <see cref="AccessibleEvent.Index"/>.</summary>
    ChildRemoved,

    /// <summary>The node took the keyboard focus.</summary>
    Focus,

    /// <summary>A message to be spoken now (<see cref="AccessibleEvent.Text"/>).</summary>
    Announcement,

    /// <summary>The window took the desktop's focus.</summary>
    WindowActivated,

    /// <summary>The window lost the desktop's focus.</summary>
    WindowDeactivated,
}

/// <summary>One change for a screen reader, about node <see cref="Node"/>; a value change carries the new value in <see cref="Number"/>.</summary>
public readonly record struct AccessibleEvent(
    AccessibleEventKind Kind,
    int Node,
    string Detail = "",
    int Index = 0,
    int Length = 0,
    bool On = false,
    string Text = "",
    int Child = 0,
    bool Assertive = false,
    double Number = 0);
