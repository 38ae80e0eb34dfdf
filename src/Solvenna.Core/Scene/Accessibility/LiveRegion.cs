namespace Solvenna.Core.Scene.Accessibility;

/// <summary>
/// Marks a label as a message line: a screen reader announces what it comes to say (an error,
/// "Saved") without the user moving to it.
/// </summary>
public sealed class LiveRegion : Component
{
    /// <summary>Assertive messages interrupt what is being read; polite ones wait for it.</summary>
    public bool Assertive { get; set; }
}
