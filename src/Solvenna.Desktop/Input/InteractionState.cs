using Solvenna.Core.Scene;

namespace Solvenna.Desktop.Input;

/// <summary>What the pointer and keyboard are doing right now, for the renderer to show (hover, press, focus, caret).</summary>
public sealed class InteractionState
{
    /// <summary>The object under the pointer that would react to a press.</summary>
    public SceneObject? Hovered { get; set; }

    /// <summary>The object a press started on, while the button is held and no drag began.</summary>
    public SceneObject? Pressed { get; set; }

    /// <summary>The text input that receives typing.</summary>
    public TextInput? Focused { get; set; }

    /// <summary>Caret and selection of <see cref="Focused"/>.</summary>
    public TextEditState Edit { get; } = new();

    /// <summary>The drop-down whose option list is open.</summary>
    public Dropdown? OpenDropdown { get; set; }

    /// <summary>The option under the pointer in the open list, or -1.</summary>
    public int HoveredOption { get; set; } = -1;

    /// <summary>Time of the last caret move, so the caret stays solid while the user types.</summary>
    public double CaretTime { get; set; }
}
