using System.Numerics;

namespace Solvenna.Core.Scene;

/// <summary>One soft glowing dot of a <see cref="ParticleLayer"/>.</summary>
/// <param name="Position">Centre, in layout units from the layer object's centre (y up).</param>
/// <param name="Velocity">Units a second.</param>
/// <param name="Size">Diameter of the bright core in units; the glow reaches three times as far.</param>
/// <param name="Color">Its own colour; the alpha is its full opacity.</param>
/// <param name="Life">Seconds it lives; it fades in quickly and out over its last half.</param>
/// <param name="Age">Seconds it has lived.</param>
public readonly record struct Particle(Vector2 Position, Vector2 Velocity, float Size, Rgba Color, double Life, double Age = 0)
{
    /// <summary>Opacity now, 0 to 1: a tenth of its life to fade in, its second half to fade out.</summary>
    public float Opacity
    {
        get
        {
            var t = Life <= 0 ? 1 : Age / Life;
            var o = t < 0.1 ? t / 0.1 : t > 0.5 ? (1 - t) / 0.5 : 1;
            return (float)Math.Clamp(o, 0, 1) * Color.A / 255f;
        }
    }
}

/// <summary>
/// A layer of soft glowing dots (the fireflies' glow) drawn where its object sits in the scene,
/// so placed right after the background it shines above it. Screens emit particles; each moves,
/// fades and is gone at the end of its life, on the fixed step (game time).
/// </summary>
public sealed class ParticleLayer : Component
{
    private List<Particle> _particles = new();

    /// <summary>The particles alive now.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Most particles alive at once; the oldest give way to new ones.</summary>
    public int Capacity { get; set; } = 400;

    /// <summary>Changes whenever the particles do (the desktop redraws on it).</summary>
    public long Version { get; private set; }

    /// <summary>Adds a particle at <paramref name="position"/> (layout units from the layer's centre).</summary>
    public void Emit(Vector2 position, Rgba color, float size = 6, double life = 1.5, Vector2 velocity = default)
    {
        if (_particles.Count >= Capacity && _particles.Count > 0)
        {
            _particles.RemoveAt(0);
        }
        _particles.Add(new Particle(position, velocity, size, color, life));
        Version++;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        _particles.Clear();
        Version++;
    }

    protected internal override void FixedUpdate()
    {
        if (_particles.Count == 0)
        {
            return;
        }
        const double step = Solvenna.Core.Tasks.AppLoop.FixedStep;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            var age = p.Age + step;
            if (age >= p.Life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            _particles[i] = p with { Age = age, Position = p.Position + (p.Velocity * (float)step) };
        }
        Version++;
    }

    protected override void OnCloned() => _particles = new List<Particle>(_particles);
}
