using Solvenna.Core.Decoration;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The scene's decoration: the display set-up on "Scripts", and the fireflies of the player's
/// firefly decoration ("PlayForm/Fireflies", shown with the second background and while the
/// screen is dimmed), which fly over the form and glow into the particle layer they share.
/// </summary>
public static class DecorationBuilder
{
    public const int Fireflies = 7;

    public static void Build(SceneGraph scene)
    {
        Wiring.Require(scene, ScriptNames.Root).AddComponent(new DragThresholdUtil());
        var decoration = Wiring.Require(scene, FormNames.Play + "/" + PlayerNames.Fireflies);
        var layer = decoration.AddComponent(new ParticleLayer());
        decoration.AddComponent(new LookAtCamera());
        for (var i = 1; i <= Fireflies; i++)
        {
            var firefly = decoration.Add("Firefly" + i, 0, 0, 8, 8);
            firefly.AddComponent(new FireflyFlight());
            firefly.AddComponent(new FireflyParticlesEmitter { fireFlyParticles = layer });
        }
    }
}
