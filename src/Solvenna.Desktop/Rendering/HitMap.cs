using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Scene;

namespace Solvenna.Desktop.Rendering;

/// <summary>A widget as it was drawn: where, inside which clip, and in which scroll view.</summary>
public readonly record struct HitRegion(Rectangle Rect, Rectangle Clip, SceneObject Owner, Component Widget, ScrollView? Scroll, float Scale);

/// <summary>
/// The widgets of the last frame in drawing order, so the topmost under a point is the last one
/// that contains it. Only what was drawn is here: culled rows cannot be hit.
/// </summary>
public sealed class HitMap
{
    private readonly List<HitRegion> _regions = new(256);

    public IReadOnlyList<HitRegion> Regions => _regions;

    public void Clear() => _regions.Clear();

    public void Add(HitRegion region) => _regions.Add(region);

    /// <summary>The topmost region under <paramref name="point"/> (inside its clip), or unset.</summary>
    public HitRegion? TopAt(Vector2 point)
    {
        for (var i = _regions.Count - 1; i >= 0; i--)
        {
            var r = _regions[i];
            if (Rects.Contains(r.Rect, point) && Rects.Contains(r.Clip, point) && r.Owner.ActiveInHierarchy)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>The region drawn for <paramref name="widget"/> in the last frame, or unset.</summary>
    public HitRegion? Of(Component widget)
    {
        for (var i = _regions.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_regions[i].Widget, widget))
            {
                return _regions[i];
            }
        }
        return null;
    }
}
