using System.Collections;

namespace Solvenna.Core.Program;

/// <summary>
/// One text for each of a program's ten affirmation slots, numbered 1 to 10 as the screens count
/// them: the recordings' file names or the affirmations' texts. Immutable; two sets are equal
/// when every slot is.
/// </summary>
public sealed class ProgramSlots : IReadOnlyList<string?>, IEquatable<ProgramSlots>
{
    /// <summary>Slots of one program.</summary>
    public const int Slots = 10;

    private readonly string?[] _values;

    private ProgramSlots(string?[] values) => _values = values;

    /// <summary>Every slot unset.</summary>
    public static ProgramSlots None { get; } = new(new string?[Slots]);

    /// <summary>Every slot empty.</summary>
    public static ProgramSlots Blank { get; } = new(Enumerable.Repeat<string?>(string.Empty, Slots).ToArray());

    /// <summary>The slots from a function of the slot number, 1 to 10.</summary>
    public static ProgramSlots From(Func<int, string?> slot) => new(Enumerable.Range(1, Slots).Select(slot).ToArray());

    /// <summary>The value of <paramref name="slot"/>, 1 to 10.</summary>
    public string? this[int slot] => _values[Index(slot)];

    int IReadOnlyCollection<string?>.Count => Slots;

    string? IReadOnlyList<string?>.this[int index] => _values[index];

    /// <summary>These slots with <paramref name="slot"/> (1 to 10) set to <paramref name="value"/>.</summary>
    public ProgramSlots With(int slot, string? value)
    {
        var values = (string?[])_values.Clone();
        values[Index(slot)] = value;
        return new ProgramSlots(values);
    }

    public IEnumerator<string?> GetEnumerator() => ((IEnumerable<string?>)_values).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Equals(ProgramSlots? other) => other is not null && _values.AsSpan().SequenceEqual(other._values);

    public override bool Equals(object? obj) => Equals(obj as ProgramSlots);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var value in _values)
        {
            hash.Add(value, StringComparer.Ordinal);
        }
        return hash.ToHashCode();
    }

    public override string ToString() => "[" + string.Join(", ", _values) + "]";

    private static int Index(int slot) => slot is >= 1 and <= Slots ? slot - 1 : throw new ArgumentOutOfRangeException(nameof(slot));
}
