using Solvenna.Core.Scene;

namespace Solvenna.Core.AppState;

/// <summary>
/// A screen whose controller, on its holder, fills its form each time a navigation button opens
/// it. The wiring hands every one of them to the home controller, so a new screen needs no
/// interface and no case of its own there.
/// </summary>
public interface INavigatedScreen
{
    /// <summary>The form the screen fills.</summary>
    SceneObject? ScreenForm { get; }

    /// <summary>Fills the form; called after it is shown, before the form the button leaves is hidden.</summary>
    void LoadScreen();
}
