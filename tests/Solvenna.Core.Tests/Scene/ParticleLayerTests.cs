/*
 * Checks how a particle layer ages its particles on a running host, and how its fixed capacity
 * drops the oldest ones. The first test steps one particle through its life by the host's clock;
 * the second emits into a layer with no scene.
 */
using System.Numerics;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene;

public sealed class ParticleLayerTests
{
    [Fact]
    public void ParticlesMoveFadeAndEndWithTheirLifeAndCopiesKeepTheirOwn()
    {
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig(), build: false);
        host.Scene.BeginBuild();
        var layer = host.Scene.AddRoot("Glow").AddComponent(new ParticleLayer());
        host.Scene.EndBuild();
        layer.Emit(new Vector2(0, 0), new Rgba(255, 220, 120), size: 6, life: 1, velocity: new Vector2(10, 0));
        Assert.Equal(0, layer.Particles[0].Opacity, 2);

        host.Run(0.3);
        var p = layer.Particles[0];
        // 10 units a second for 0.3 s is 3, with slack for whole frames.
        Assert.InRange(p.Position.X, 2.5f, 3.5f);
        Assert.Equal(1, p.Opacity, 2);
        host.Run(0.45);
        Assert.InRange(layer.Particles[0].Opacity, 0.3f, 0.7f);

        var copy = host.Scene.Instantiate(layer.Owner, host.Scene.AddRoot("Copies")).Get<ParticleLayer>()!;
        copy.Clear();
        Assert.Single(layer.Particles);
        // This brings the run to 1.05 s, past the life of 1.
        host.Run(0.3);
        Assert.Empty(layer.Particles);
    }

    [Fact]
    public void TheOldestGiveWayAtCapacity()
    {
        var layer = new ParticleLayer { Capacity = 3 };
        for (var i = 0; i < 5; i++)
        {
            layer.Emit(new Vector2(i, 0), Rgba.White);
        }
        // Items 0 and 1 gave way; the rest keep their order of emission.
        Assert.Equal(new[] { 2f, 3f, 4f }, layer.Particles.Select(p => p.Position.X));
    }
}
