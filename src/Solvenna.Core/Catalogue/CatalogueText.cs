using Solvenna.Core.AppState;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The fields of every entry of one catalogue, kept as the reader found them and decoded the first
/// time each is read. A list screen shows a few rows of a long list, so most fields are never
/// decoded at all; a field read once keeps its text. The Base64 characters live in a few shared
/// blocks rather than a string each. Filled by one parser; after that it only reads, from any
/// thread: two threads that decode one field at once both store the same text.
/// </summary>
internal sealed class CatalogueText
{
    // Under the large-object size, so the blocks are ordinary young objects.
    private const int BlockChars = 32 * 1024;

    private readonly List<char[]> _blocks = [];
    private int _used = BlockChars;
    // Per field: its block, its start in the block and its length (a field never spans blocks).
    private Place[] _places;
    private string?[] _decoded;
    private int _count;

    private CatalogueText(int capacity)
    {
        _places = new Place[capacity];
        _decoded = new string?[capacity];
    }

    public static CatalogueText ForParser() => new(256);

    /// <summary>Fields whose text is known already (an entry made in code).</summary>
    public static CatalogueFields Known(params string[] values)
    {
        var text = new CatalogueText(values.Length);
        foreach (var value in values)
        {
            text.AddDecoded(value);
        }
        return new CatalogueFields(text, 0, values.Length);
    }

    /// <summary>How many fields have been added; an entry's first field is its count before it.</summary>
    public int Count => _count;

    /// <summary>Drops the fields added after <paramref name="count"/> (an entry that turned out short).</summary>
    public void Truncate(int count)
    {
        Array.Clear(_decoded, count, _count - count);
        _count = count;
    }

    /// <summary>Adds a field whose Base64 text is <paramref name="base64"/>, to be decoded when read.</summary>
    public void Add(ReadOnlySpan<char> base64)
    {
        if (base64.IsEmpty)
        {
            AddDecoded(string.Empty);
            return;
        }
        if (base64.Length > BlockChars)
        {
            // A field longer than a block has one of its own; the next field starts a new block.
            _blocks.Add(base64.ToArray());
            Reserve() = new Place(_blocks.Count - 1, 0, base64.Length);
            _used = BlockChars;
            return;
        }
        if (_used + base64.Length > BlockChars)
        {
            _blocks.Add(new char[BlockChars]);
            _used = 0;
        }
        base64.CopyTo(_blocks[^1].AsSpan(_used));
        Reserve() = new Place(_blocks.Count - 1, _used, base64.Length);
        _used += base64.Length;
    }

    /// <summary>Adds a field whose text is known (read through its inner XML, or a position left empty).</summary>
    public void AddDecoded(string value)
    {
        Reserve();
        _decoded[_count - 1] = value;
    }

    /// <summary>The text of field <paramref name="index"/>, decoded on its first read.</summary>
    public string this[int index]
    {
        get
        {
            if (Volatile.Read(ref _decoded[index]) is { } known)
            {
                return known;
            }
            var place = _places[index];
            var text = Base64Text.Decode(_blocks[place.Block].AsSpan(place.Start, place.Length));
            Volatile.Write(ref _decoded[index], text);
            return text;
        }
    }

    private ref Place Reserve()
    {
        if (_count == _places.Length)
        {
            Array.Resize(ref _places, _places.Length * 2);
            Array.Resize(ref _decoded, _decoded.Length * 2);
        }
        return ref _places[_count++];
    }

    private readonly record struct Place(int Block, int Start, int Length);
}

/// <summary>
/// The fields of one entry in its catalogue's <see cref="CatalogueText"/>. Two entries are equal
/// when their fields read the same text, wherever each was read from.
/// </summary>
internal readonly struct CatalogueFields(CatalogueText text, int first, int count) : IEquatable<CatalogueFields>
{
    public string this[int index] => text[first + index];

    public int Count => count;

    public bool Equals(CatalogueFields other)
    {
        if (count != other.Count)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            if (!string.Equals(this[i], other[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is CatalogueFields other && Equals(other);

    public override int GetHashCode()
    {
        var hash = default(HashCode);
        for (var i = 0; i < count; i++)
        {
            hash.Add(this[i], StringComparer.Ordinal);
        }
        return hash.ToHashCode();
    }
}
