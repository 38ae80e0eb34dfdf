using System.Globalization;
using System.Reflection;
using Solvenna.Core.Program;

namespace Solvenna.Core.Tests.Program;

/// <summary>
/// Programs whose every stored value differs from every other, found by reflection over the
/// model: a value added to the model is filled, listed and compared without this file changing,
/// and a path that drops it or swaps it with another fails.
/// </summary>
public static class DistinctDesign
{
    /// <summary>A program in which each of the model's values is its own, "v1" … and 0.11 … (a volume that is stored as it is).</summary>
    public static ProgramDesign Make(int seed = 0) => (ProgramDesign)Fill(typeof(ProgramDesign), new Counter(seed));

    /// <summary>Every stored value of <paramref name="value"/> by its path ("Technique.Url", "Recordings[3]").</summary>
    public static IReadOnlyList<(string Path, object? Value)> Values(object value) => Leaves(value, string.Empty).ToList();

    /// <summary>Fails naming each value <paramref name="got"/> lost, changed or took from another place.</summary>
    public static void AssertSame(ProgramDesign expected, ProgramDesign got, string path)
    {
        var want = Values(expected);
        var have = Values(got).ToDictionary(v => v.Path, v => v.Value);
        var wrong = want.Where(v => !Equals(v.Value, have[v.Path]))
            .Select(v => $"{v.Path}: {Shown(v.Value)} became {Shown(have[v.Path])}" + Source(want, have[v.Path]))
            .ToList();
        Assert.True(wrong.Count == 0, path + " did not keep every value:\n" + string.Join("\n", wrong));
        Assert.Equal(expected, got);
    }

    private static string Source(IReadOnlyList<(string Path, object? Value)> want, object? value) =>
        want.FirstOrDefault(v => v.Value is not null && Equals(v.Value, value)).Path is { } from ? " (the value of " + from + ")" : string.Empty;

    private static string Shown(object? value) => value is null ? "unset" : "\"" + Convert.ToString(value, CultureInfo.InvariantCulture) + "\"";

    private sealed class Counter(int seed)
    {
        private int _next = seed * 100;

        public int Next() => ++_next;
    }

    private static object Fill(Type type, Counter counter)
    {
        if (type == typeof(string))
        {
            return "v" + counter.Next().ToString(CultureInfo.InvariantCulture);
        }
        if (type == typeof(float))
        {
            // 0.11 … 0.90: audible, inside 0 … 1, and written and read back exactly.
            return (counter.Next() % 80 + 11) / 100f;
        }
        if (type == typeof(ProgramSlots))
        {
            return ProgramSlots.From(_ => (string)Fill(typeof(string), counter));
        }
        var constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
        var parameters = constructor.GetParameters();
        var value = constructor.Invoke(parameters.Select(p => Fill(p.ParameterType, counter)).ToArray());
        if (parameters.Length == 0)
        {
            foreach (var property in Stored(type))
            {
                property.SetValue(value, Fill(property.PropertyType, counter));
            }
        }
        return value;
    }

    private static IEnumerable<(string Path, object? Value)> Leaves(object? value, string path)
    {
        switch (value)
        {
            case null or string or float:
                yield return (path, value);
                yield break;
            case ProgramSlots slots:
                for (var slot = 1; slot <= ProgramSlots.Slots; slot++)
                {
                    yield return ($"{path}[{slot}]", slots[slot]);
                }
                yield break;
        }
        foreach (var property in Stored(value.GetType()))
        {
            foreach (var leaf in Leaves(property.GetValue(value), path.Length == 0 ? property.Name : path + "." + property.Name))
            {
                yield return leaf;
            }
        }
    }

    private static IEnumerable<PropertyInfo> Stored(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0);
}
