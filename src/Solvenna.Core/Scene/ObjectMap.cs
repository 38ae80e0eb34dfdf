namespace Solvenna.Core.Scene;

/// <summary>The objects and components of a template's tree, each paired with its copy.</summary>
internal sealed class ObjectMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="o"/> when it belongs to the copied tree, else <paramref name="o"/> itself.</summary>
    public object? Map(object? o) => o is not null && _map.TryGetValue(o, out var copy) ? copy : o;

    /// <summary>Every original with its copy.</summary>
    public IEnumerable<KeyValuePair<object, object>> Pairs => _map;
}
