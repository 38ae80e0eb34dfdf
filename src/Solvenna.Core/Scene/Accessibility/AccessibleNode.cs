namespace Solvenna.Core.Scene.Accessibility;

/// <summary>
/// One object of the accessibility tree as it stood when the tree was built: never changed
/// afterwards, so the bus's thread may read it while the UI thread builds the next tree.
/// </summary>
public sealed class AccessibleNode
{
    /// <summary>Stable for the life of the scene object it stands for.</summary>
    public required int Id { get; init; }

    /// <summary>The id of the node it belongs to; 0 for the frame.</summary>
    public required int Parent { get; init; }

    public required AccessibleRole Role { get; init; }

    public required string Name { get; init; }

    public string Description { get; init; } = string.Empty;

    public required AccessibleStates States { get; init; }

    /// <summary>What a label says, what an entry holds (masked for a password), a drop-down's choice; empty for the rest.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>A slider's or progress bar's range and value.</summary>
    public AccessibleValue? Value { get; init; }

    public LayoutBox Box { get; init; }

    public IReadOnlyList<int> Children { get; init; } = Array.Empty<int>();

    /// <summary>A message line: what it comes to say is announced.</summary>
    public bool Live { get; init; }

    public bool Assertive { get; init; }

    /// <summary>A bar of long work (a download, an upload, a render): its start and end are announced.</summary>
    public bool Work { get; init; }

    /// <summary>For an option of an open drop-down, its index among the options (the source is the drop-down); -1 for the rest.</summary>
    public int Option { get; init; } = -1;

    /// <summary>The scene object, for the actions (read and used on the UI thread only).</summary>
    public SceneObject? Source { get; init; }

    public bool Has(AccessibleStates state) => (States & state) == state;

    public override string ToString() => $"{Role} \"{Name}\" #{Id}";
}
