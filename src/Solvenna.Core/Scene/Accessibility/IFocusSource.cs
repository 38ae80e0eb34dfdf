namespace Solvenna.Core.Scene.Accessibility;

/// <summary>
/// Which object has the keyboard focus, as the accessibility tree reads it. The window's input
/// implements it; it is read on the UI thread whenever the tree is brought up to date.
/// </summary>
public interface IFocusSource
{
    /// <summary>The object that receives the keys now, or unset.</summary>
    SceneObject? Focused { get; }
}
