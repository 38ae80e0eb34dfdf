using Solvenna.Core.Scene;

namespace Solvenna.Core.AppState;

/// <summary>
/// A question drawn over another form as a root of its own lasts only while that form shows:
/// when the form is left (by its back key, say) the question goes with it instead of staying
/// over the next screen.
/// </summary>
public sealed class CoveringForm : Component
{
    /// <summary>The form the question covers.</summary>
    public SceneObject? Covered { get; init; }

    protected internal override void FixedUpdate()
    {
        if (Covered is { ActiveInHierarchy: false })
        {
            Owner.SetActive(false);
        }
    }
}
