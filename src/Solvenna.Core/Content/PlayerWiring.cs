using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>Attaches the player's controller to "PlayScript" once every form exists.</summary>
public static class PlayerWiring
{
    public static PlayControl Wire(SceneGraph scene) =>
        Wiring.Require(scene, ScriptNames.Play).AddComponent(new PlayControl());
}
