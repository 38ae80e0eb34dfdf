/*
 * Holds an immutable colour compared by value; a constructor call without alpha gives 255, opaque.
 */
namespace Solvenna.Core.Scene;

/// <summary>A colour as four bytes.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Returns a copy; this value keeps its own alpha.
    /// </summary>
    public Rgba WithAlpha(byte a) => this with { A = a };
}
