using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Desktop.Input;

namespace Solvenna.Desktop.Accessibility;

/// <summary>The keyboard focus as the window's input keeps it: the text field that receives typing.</summary>
public sealed class TextFieldFocus : IFocusSource
{
    private readonly InteractionState _state;

    public TextFieldFocus(InteractionState state)
    {
        _state = state;
    }

    public SceneObject? Focused => _state.Focused?.Owner;
}
