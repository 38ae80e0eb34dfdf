/*
 * Covers the drag threshold, the component that faces the screen, and the fireflies with their
 * shared particle layer. Most tests build a small scene between BeginBuild and EndBuild in a bare
 * host, then step frames or simulated time and read the counters the components keep. Two start
 * the whole offline app instead, to check that the real scene contains and runs the same parts.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Decoration;
using Solvenna.Core.Hosting;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Decoration;

/// <summary>The display set-up, the facing behaviour and the fireflies' glow.</summary>
public sealed class DecorationTests : IDisposable
{
    /// <summary>
    /// Gives the bare hosts a folder of their own for each case. Each test disposes its host on
    /// leaving the method, before this folder is disposed.
    /// </summary>
    private readonly TempDataDirectory _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The cases fit threshold times dpi over 160, never below the threshold given. 10 at 320 gives
    /// 20, 10 at 120 would give 7.5 and stays 10, and 8 at 401 gives 20.05, cut to 20.
    /// </summary>
    [Theory]
    [InlineData(10, 320f, 20)]
    [InlineData(10, 120f, 10)]
    [InlineData(10, 0f, 10)]
    [InlineData(10, 96f, 10)]
    [InlineData(8, 401f, 20)]
    public void TheDragThresholdGrowsWithTheDensityAndNeverShrinks(int threshold, float dpi, int expected) =>
        Assert.Equal(expected, DragThresholdUtil.Scaled(threshold, dpi));

    [Theory]
    [InlineData(320f, 20)]
    [InlineData(120f, 10)]
    public void TheDisplaySetUpScalesTheDevicesThresholdWhenCreated(float dpi, int threshold)
    {
        using var host = new HeadlessHost(_data.Path, new AppConfig(), build: false);
        host.Device.Dpi = dpi;
        host.Scene.BeginBuild();
        host.Scene.AddRoot("Display").AddComponent(new DragThresholdUtil());
        // Adding the component changes nothing yet. The threshold is scaled when the build ends,
        // so Dpi must be set before that.
        Assert.Equal(10, host.Device.DragThreshold);
        host.Scene.EndBuild();

        Assert.Equal(threshold, host.Device.DragThreshold);
    }

    [Fact]
    public void TheAppRunsTheDisplaySetUpAtStart()
    {
        using var app = new OfflineApp();
        using var host = app.Start();
        // Nothing plays yet: the screen may sleep as the desktop says.
        Assert.False(host.Device.KeepAwake);
        Assert.NotNull(host.Get<DragThresholdUtil>("Scripts"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 30)]
    public void AFacingObjectTurnsOnceOrEveryFrameAndStaysAsItIs(bool once, int turns)
    {
        using var host = new HeadlessHost(_data.Path, new AppConfig(), build: false);
        host.Scene.BeginBuild();
        var o = host.Scene.AddRoot("Glow");
        o.LocalPosition = new System.Numerics.Vector3(12, 34, 0);
        var look = o.AddComponent(new LookAtCamera { lookOnlyOnAwake = once });
        host.Scene.EndBuild();

        // With 30 frames, the every-frame case must count 30 turns and the once-only case 1.
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
        }

        Assert.Equal(turns, look.Turns);
        Assert.True(look.FacesScreen);
        // Turning must leave position and scale alone, or the object would drift or shrink on the
        // flat screen.
        Assert.Equal(new System.Numerics.Vector3(12, 34, 0), o.LocalPosition);
        Assert.Equal(1f, o.Scale);
    }

    /// <summary>
    /// Chances of 0 and 1 take the luck out of the glow, so both outcomes are certain whatever the
    /// random numbers.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void AFireflyGlowsIntoTheSharedLayerOnlyWhileItsLightIsOn(float chance, bool glows)
    {
        using var host = new HeadlessHost(_data.Path, new AppConfig(), build: false, randomSeed: 3);
        host.Scene.BeginBuild();
        var decoration = host.Scene.AddRoot("Fireflies");
        decoration.Size = new System.Numerics.Vector2(540, 960);
        var layer = decoration.AddComponent(new ParticleLayer());
        var emitters = new List<FireflyParticlesEmitter>();
        for (var i = 0; i < 3; i++)
        {
            var firefly = decoration.Add("Firefly" + i);
            // Landing is ruled out, so the flight cannot affect the dots being counted.
            firefly.AddComponent(new FireflyFlight { LandingChance = 0 });
            emitters.Add(firefly.AddComponent(new FireflyParticlesEmitter { glowChance = chance }));
        }
        host.Scene.EndBuild();

        host.Run(0.5);

        Assert.Equal(glows, layer.Particles.Count > 0);
        // No emitter was handed the layer here; each must have found the one on its parent.
        Assert.All(emitters, e => Assert.Same(layer, e.fireFlyParticles));
        Assert.All(emitters, e => Assert.Equal(glows, e.glow));
        if (glows)
        {
            // Each leaves a dot where it is, about one a frame.
            Assert.InRange(layer.Particles.Count, 3 * 20, 3 * 31);
        }
    }

    [Fact]
    public void ThePlayersFirefliesFlyInsideTheFormGlowWhileShownAndStartAgainWhenShownAgain()
    {
        using var app = new OfflineApp();
        using var host = app.Start();
        var decoration = host.Find("PlayForm/" + PlayerNames.Fireflies)!;
        var layer = decoration.Get<ParticleLayer>()!;
        Assert.Same(decoration, host.Get<StatScript>("Scripts").Fireflies);
        Assert.Equal(DecorationBuilder.Fireflies, decoration.Children.Count(c => c.Get<FireflyParticlesEmitter>() is not null));

        // Each firefly's light comes and goes at random: some light is seen within a few seconds,
        // though at a given moment all of them may be dark.
        host.Find("PlayForm")!.SetActive(true);
        // Both the form and the decoration must be active, since a child of a hidden form does not
        // run.
        decoration.SetActive(true);
        Assert.True(host.RunUntil(() => layer.Particles.Count > 0, 8));
        host.Run(8);
        foreach (var firefly in decoration.Children)
        {
            // Positions are relative to the decoration's centre, so the limits are half of a 540
            // by 960 area.
            Assert.InRange(firefly.LocalPosition.X, -270, 270);
            Assert.InRange(firefly.LocalPosition.Y, -480, 480);
        }

        decoration.SetActive(false);
        // An unchanged version after two seconds shows that nothing touched the layer while it was
        // hidden, which a particle count alone could miss.
        var version = layer.Version;
        host.Run(2);
        Assert.Equal(version, layer.Version);

        // Empties the layer so that dots left from the first showing cannot satisfy the wait
        // below.
        layer.Clear();
        decoration.SetActive(true);
        Assert.True(host.RunUntil(() => layer.Particles.Count > 0, 8));
    }
}
