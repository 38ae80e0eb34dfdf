using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>Attaches the item editor's controller to "EditScript" once every form exists.</summary>
public static class EditorWiring
{
    public static editControls Wire(SceneGraph scene) =>
        Wiring.Require(scene, ScriptNames.Edit).AddComponent(new editControls());
}
