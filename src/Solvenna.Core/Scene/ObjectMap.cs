namespace Solvenna.Core.Scene;

/// <summary>
/// The objects and components of a template's tree, each paired with its copy, in the order
/// they were copied. A row is small, so pairs are searched in order; a large tree gets a
/// dictionary.
/// </summary>
internal sealed class ObjectMap
{
    private const int SearchedInOrder = 24;

    private object[] _originals = new object[16];
    private object[] _copies = new object[16];
    private Dictionary<object, object>? _large;

    [ThreadStatic]
    private static ObjectMap? t_spare;

    public int Count { get; private set; }

    /// <summary>An empty map, reused from the last copy on this thread when that one is done with it.</summary>
    public static ObjectMap Rent()
    {
        var map = t_spare ?? new ObjectMap();
        t_spare = null;
        return map;
    }

    /// <summary>Forgets every pair (so nothing is kept alive) and keeps the map for the next copy.</summary>
    public void Return()
    {
        Array.Clear(_originals, 0, Count);
        Array.Clear(_copies, 0, Count);
        Count = 0;
        _large = null;
        t_spare = this;
    }

    public object OriginalAt(int index) => _originals[index];

    public object CopyAt(int index) => _copies[index];

    public void Add(object original, object copy)
    {
        if (Count == _originals.Length)
        {
            Array.Resize(ref _originals, Count * 2);
            Array.Resize(ref _copies, Count * 2);
        }
        _originals[Count] = original;
        _copies[Count] = copy;
        Count++;
        if (_large is not null)
        {
            _large[original] = copy;
        }
        else if (Count > SearchedInOrder)
        {
            _large = new Dictionary<object, object>(Count * 2, ReferenceEqualityComparer.Instance);
            for (var i = 0; i < Count; i++)
            {
                _large[_originals[i]] = _copies[i];
            }
        }
    }

    /// <summary>The copy of <paramref name="o"/> when it belongs to the copied tree, else <paramref name="o"/> itself.</summary>
    public object? Map(object? o)
    {
        if (o is null)
        {
            return null;
        }
        if (_large is not null)
        {
            return _large.TryGetValue(o, out var copy) ? copy : o;
        }
        for (var i = 0; i < Count; i++)
        {
            if (ReferenceEquals(_originals[i], o))
            {
                return _copies[i];
            }
        }
        return o;
    }
}
