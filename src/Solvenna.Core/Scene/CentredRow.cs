using System.Numerics;

namespace Solvenna.Core.Scene;

/// <summary>
/// Keeps a row of buttons centred on its owner: after every frame's work the shown members are
/// spaced <see cref="Spacing"/> apart about <see cref="CentreX"/>, in their order, so hiding one
/// (back on the first step, back and next while editing) leaves no gap at its side. The members
/// stay children of their own parent, so their paths do not change.
/// </summary>
public sealed class CentredRow : Component
{
    /// <summary>The buttons of the row, left to right.</summary>
    public List<SceneObject> Members = new();

    /// <summary>Distance between the centres of neighbouring shown members.</summary>
    public float Spacing;

    /// <summary>Where the row's middle is, in the members' parent's units.</summary>
    public float CentreX;

    /// <summary>Places the shown members now (the loop also does it after every frame).</summary>
    public void Arrange()
    {
        var shown = 0;
        foreach (var member in Members)
        {
            if (member.ActiveSelf && !member.Destroyed)
            {
                shown++;
            }
        }
        var x = CentreX - (Spacing * (shown - 1) / 2);
        foreach (var member in Members)
        {
            if (!member.ActiveSelf || member.Destroyed)
            {
                continue;
            }
            var p = member.LocalPosition;
            member.LocalPosition = new Vector3(x, p.Y, p.Z);
            x += Spacing;
        }
    }

    protected internal override void Start() => Arrange();

    protected internal override void LateUpdate() => Arrange();
}
