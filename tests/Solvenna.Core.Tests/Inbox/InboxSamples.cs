using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>Items whose every value says which program and which element it belongs to.</summary>
public static class InboxSamples
{
    public static string[] Values(string name, string date = "03/05/2024 02:07 PM")
    {
        var values = InboxSchema.Elements.Select(e => name + "-" + e).ToArray();
        values[InboxSchema.Name] = name;
        values[InboxSchema.InductionVolume] = "0.6";
        values[InboxSchema.AffirmationVolume] = "1";
        values[InboxSchema.MusicVolume] = "0.3333333";
        values[InboxSchema.DateTime] = date;
        return values;
    }

    public static InboxItems Item(string name, string date = "03/05/2024 02:07 PM") => InboxItems.FromSchemaOrder(Values(name, date));

    public static string Document(params string[] names) => InboxDocument.Text(names.Select(n => Item(n)));

    public static string[] Names(InboxRead read) => read.Items.Select(i => i.Name).ToArray();
}

/// <summary>Hands out the numbers it was given, in turn, and remembers every range asked for.</summary>
public sealed class ScriptedRandom(params int[] numbers) : IRandom
{
    private int _next;

    public List<(int Min, int MaxExclusive)> Asked { get; } = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        return numbers.Length == 0 ? minInclusive : numbers[_next++ % numbers.Length];
    }
}
