using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Desktop.Input;

namespace Solvenna.Desktop.Accessibility;

/// <summary>
/// The keyboard focus as a screen reader follows it: the text field being edited, else the control
/// the keys act on (the scene's focus, whether or not its ring is shown yet).
/// </summary>
public sealed class KeyboardFocus : IFocusSource
{
    private readonly InteractionState _state;
    private readonly SceneGraph _scene;

    public KeyboardFocus(InteractionState state, SceneGraph scene)
    {
        _state = state;
        _scene = scene;
    }

    public SceneObject? Focused => _state.Focused?.Owner ?? _scene.Focus.Focused?.Owner;
}
