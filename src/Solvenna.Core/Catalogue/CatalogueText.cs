using Solvenna.Core.AppState;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The fields of every entry of one catalogue, kept as the reader found them and decoded the first
/// time each is read. A list screen shows a few rows of a long list, so most fields are never
/// decoded at all; a field read once keeps its text and lets its Base64 go. Filled by one parser;
/// after that it only reads, from any thread: two threads that decode one field at once both store
/// the same text.
/// </summary>
internal sealed class CatalogueText
{
    // The pages stay under the large-object size, so a catalogue is made of ordinary young objects
    // and grows by pages, never by copying.
    private const int PageShift = 12;
    private const int PageFields = 1 << PageShift;

    // Per field: its Base64 text while it is not decoded yet, and its text once it is known.
    private readonly List<string?[]> _base64 = [];
    private readonly List<string?[]> _decoded = [];
    private int _count;

    /// <summary>Fields whose text is known already (an entry made in code).</summary>
    public static CatalogueFields Known(params string[] values)
    {
        var text = new CatalogueText();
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
        for (var i = count; i < _count; i++)
        {
            _base64[i >> PageShift][i & (PageFields - 1)] = null;
            _decoded[i >> PageShift][i & (PageFields - 1)] = null;
        }
        _count = count;
    }

    /// <summary>Adds a field whose Base64 text is <paramref name="base64"/>, to be decoded when read.</summary>
    public void Add(string base64)
    {
        var i = Reserve();
        _base64[i >> PageShift][i & (PageFields - 1)] = base64;
    }

    /// <summary>Adds a field whose text is known (read through its inner XML, or a position left empty).</summary>
    public void AddDecoded(string value)
    {
        var i = Reserve();
        _decoded[i >> PageShift][i & (PageFields - 1)] = value;
    }

    /// <summary>The text of field <paramref name="index"/>, decoded on its first read.</summary>
    public string this[int index]
    {
        get
        {
            ref var decoded = ref _decoded[index >> PageShift][index & (PageFields - 1)];
            if (Volatile.Read(ref decoded) is { } known)
            {
                return known;
            }
            ref var base64 = ref _base64[index >> PageShift][index & (PageFields - 1)];
            // Another thread may have decoded it and let the Base64 go meanwhile.
            var text = Volatile.Read(ref base64) is { } encoded ? Base64Text.Decode(encoded)! : Volatile.Read(ref decoded)!;
            Volatile.Write(ref decoded, text);
            Volatile.Write(ref base64, null);
            return text;
        }
    }

    private int Reserve()
    {
        var i = _count++;
        int page = i >> PageShift, at = i & (PageFields - 1);
        if (page == _base64.Count)
        {
            // The first page starts small and doubles to its full size: an entry made in code has a
            // catalogue text of its own for its few fields.
            var size = page == 0 ? 8 : PageFields;
            _base64.Add(new string?[size]);
            _decoded.Add(new string?[size]);
        }
        else if (at == _base64[page].Length)
        {
            var base64 = _base64[page];
            var decoded = _decoded[page];
            Array.Resize(ref base64, at * 2);
            Array.Resize(ref decoded, at * 2);
            _base64[page] = base64;
            _decoded[page] = decoded;
        }
        return i;
    }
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
