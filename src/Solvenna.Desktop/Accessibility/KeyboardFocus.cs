using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Desktop.Input;

namespace Solvenna.Desktop.Accessibility;

/// <summary>
/// The keyboard focus as a screen reader follows it: the text field being edited, else the control
/// the keys act on once the keyboard is in use (its ring shown). Before the first key, the focus
/// resting on a form's first control is not announced; the first Tab announces it.
/// </summary>
public sealed class KeyboardFocus(InteractionState state, SceneGraph scene) : IFocusSource
{
    public SceneObject? Focused => state.Focused?.Owner ?? (scene.Focus.Visible ? scene.Focus.Focused?.Owner : null);
}
