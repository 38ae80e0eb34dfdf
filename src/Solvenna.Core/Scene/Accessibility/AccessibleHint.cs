namespace Solvenna.Core.Scene.Accessibility;

/// <summary>
/// What the content tells a screen reader about a control that its widgets cannot say: a name
/// for one whose caption, label and picture say nothing to a listener, and that a bar is a
/// meter (a microphone's level) rather than long work whose start and end are announced.
/// </summary>
public sealed class AccessibleHint : Component
{
    /// <summary>The name to read; empty leaves it to the caption, the label beside it or the picture.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>What the control acts on, read after its name, when no label beside it says so ("Affirmation 3" for a slot's play button); empty for none.</summary>
    public string Description { get; set; } = string.Empty;

    /// <summary>A bar that shows a level, not progress: nothing is announced when it shows or fills.</summary>
    public bool Meter { get; set; }
}
