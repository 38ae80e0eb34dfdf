using System.Numerics;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Decoration;

/// <summary>
/// A firefly's glow: while it flies and its light is on it leaves soft dots in the particle layer
/// that all fireflies share, and every few seconds its light goes out and comes on again by
/// chance. The layer is the firefly decoration's own (its parent's), made once with the scene.
/// </summary>
public sealed class FireflyParticlesEmitter : Component
{
    /// <summary>The particle layer every firefly emits into.</summary>
    public ParticleLayer? fireFlyParticles;

    /// <summary>Seconds between two dots.</summary>
    public double emitDelay = 0.015;

    /// <summary>The chance that the light comes on at each change.</summary>
    public float glowChance = 0.5f;

    /// <summary>The light is on.</summary>
    public bool glow;

    /// <summary>Seconds between two changes of the light, before this firefly's own fraction is added.</summary>
    public const double GlowInterval = 3;

    /// <summary>The colour of the glow.</summary>
    public Rgba Color = new(226, 255, 150, 230);

    private double _offset;
    private FireflyFlight? _flight;

    protected internal override void Awake()
    {
        fireFlyParticles ??= Owner.Parent?.Get<ParticleLayer>();
        _flight = Owner.Get<FireflyFlight>();
        // Drawn once, so every firefly keeps its own rhythm.
        _offset = Runtime.Platform.Random.Range(0, 1000) / 1000.0;
    }

    // Hiding the decoration ends both tasks; they start again each time it shows.
    protected internal override void OnEnable()
    {
        StartTask(Emit);
        StartTask(ChangeGlow);
    }

    private async Task Emit()
    {
        while (true)
        {
            await Wait.GameSeconds(emitDelay);
            if (glow && _flight is not { Landing: true } && fireFlyParticles is { } layer)
            {
                var p = Owner.LocalPosition;
                layer.Emit(new Vector2(p.X, p.Y), Color, size: 5, life: 0.7, velocity: new Vector2(0, 6));
            }
        }
    }

    private async Task ChangeGlow()
    {
        while (true)
        {
            glow = false;
            glow = Runtime.Platform.Random.Range(0, 1000) < glowChance * 1000;
            await Wait.GameSeconds(GlowInterval + _offset);
        }
    }
}
