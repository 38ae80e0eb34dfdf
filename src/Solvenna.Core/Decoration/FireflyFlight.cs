using System.Numerics;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Decoration;

/// <summary>
/// A firefly's flight over its parent's area: a slow, wandering path that turns back at the
/// edges, and now and then a rest, when it lands and stops glowing. Moves on the fixed step.
/// </summary>
public sealed class FireflyFlight : Component
{
    /// <summary>Units a second.</summary>
    public float Speed = 38;

    /// <summary>The chance, each second of flight, that the firefly lands.</summary>
    public float LandingChance = 0.06f;

    /// <summary>Whether the firefly rests now.</summary>
    public bool Landing { get; private set; }

    private float _heading;
    private double _restLeft;

    protected internal override void Awake()
    {
        var area = Area;
        Owner.LocalPosition = new Vector3((Fraction() - 0.5f) * area.X, (Fraction() - 0.5f) * area.Y, 0);
        _heading = Fraction() * MathF.Tau;
    }

    private Vector2 Area => Owner.Parent?.Size is { X: > 0, Y: > 0 } size ? size * 0.9f : new Vector2(480, 860);

    // A fraction from 0 up to 1, from the app's random numbers.
    private float Fraction() => Runtime.Platform.Random.Range(0, 10000) / 10000f;

    protected internal override void FixedUpdate()
    {
        const float step = (float)AppLoop.FixedStep;
        if (Landing)
        {
            _restLeft -= step;
            Landing = _restLeft > 0;
            return;
        }
        if (Fraction() < LandingChance * step)
        {
            Landing = true;
            _restLeft = 1.5 + (Fraction() * 2.5);
            return;
        }
        _heading += (Fraction() - 0.5f) * 0.35f;
        var p = Owner.LocalPosition;
        var next = new Vector2(p.X, p.Y) + (new Vector2(MathF.Cos(_heading), MathF.Sin(_heading)) * Speed * step);
        var half = Area / 2;
        if (MathF.Abs(next.X) > half.X)
        {
            _heading = MathF.PI - _heading;
            next.X = Math.Clamp(next.X, -half.X, half.X);
        }
        if (MathF.Abs(next.Y) > half.Y)
        {
            _heading = -_heading;
            next.Y = Math.Clamp(next.Y, -half.Y, half.Y);
        }
        Owner.LocalPosition = new Vector3(next, p.Z);
    }
}
