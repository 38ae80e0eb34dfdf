namespace Solvenna.Core.Scene.Accessibility;

/// <summary>The accessibility tree of the scene at one moment: the window's frame, its shown forms and their controls.</summary>
public sealed class AccessibleTree
{
    /// <summary>The id of the window's frame, the tree's top.</summary>
    public const int FrameId = 1;

    public AccessibleTree(IReadOnlyDictionary<int, AccessibleNode> nodes, int focused)
    {
        Nodes = nodes;
        Focused = focused;
    }

    /// <summary>A tree of the frame alone, before the scene is first read.</summary>
    public static AccessibleTree Empty(string title) => new(
        new Dictionary<int, AccessibleNode>
        {
            [FrameId] = new AccessibleNode { Id = FrameId, Parent = 0, Role = AccessibleRole.Frame, Name = title, States = AccessibleStates.Showing | AccessibleStates.Visible | AccessibleStates.Enabled | AccessibleStates.Sensitive | AccessibleStates.Active },
        },
        0);

    public IReadOnlyDictionary<int, AccessibleNode> Nodes { get; }

    /// <summary>The id of the node with the keyboard focus; 0 for none.</summary>
    public int Focused { get; }

    public AccessibleNode Frame => Nodes[FrameId];

    public AccessibleNode? this[int id] => Nodes.TryGetValue(id, out var n) ? n : null;

    /// <summary>The nodes below <paramref name="node"/>, depth first in reading order.</summary>
    public IEnumerable<AccessibleNode> Below(AccessibleNode node)
    {
        foreach (var id in node.Children)
        {
            var child = Nodes[id];
            yield return child;
            foreach (var d in Below(child))
            {
                yield return d;
            }
        }
    }

    /// <summary>The node for this scene object (a drop-down's, not one of its options), or unset.</summary>
    public AccessibleNode? Of(SceneObject o)
    {
        foreach (var n in Nodes.Values)
        {
            if (ReferenceEquals(n.Source, o) && n.Option < 0)
            {
                return n;
            }
        }
        return null;
    }
}
