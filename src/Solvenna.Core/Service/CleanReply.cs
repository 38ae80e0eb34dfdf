namespace Solvenna.Core.Service;

/// <summary>
/// Cleans a function's reply text: trims it, removes every "&lt;p&gt;" and "&lt;/p&gt;", and with
/// <c>strong</c> every "&lt;strong&gt;" and "&lt;/strong&gt;" too, then splits it at "|". A
/// byte-order mark before the text is no part of it.
/// </summary>
public static class CleanReply
{
    /// <summary>The cleaned reply of <paramref name="body"/>; an unset body reads as empty.</summary>
    public static CleanedReply Of(string? body, bool strong)
    {
        var text = (body ?? string.Empty).TrimStart('\uFEFF').Trim()
            .Replace("<p>", string.Empty, StringComparison.Ordinal)
            .Replace("</p>", string.Empty, StringComparison.Ordinal);
        if (strong)
        {
            text = text.Replace("<strong>", string.Empty, StringComparison.Ordinal)
                .Replace("</strong>", string.Empty, StringComparison.Ordinal);
        }
        return new CleanedReply(text, text.Split('|'));
    }
}

/// <summary>A cleaned reply: the text a failure shows whole, and its fields numbered from 0.</summary>
public sealed record CleanedReply(string Text, IReadOnlyList<string> Fields)
{
    /// <summary>Field 0 is "Success", compared exactly; any other status word is a failure.</summary>
    public bool IsSuccess => Fields[0] == "Success";

    /// <summary>
    /// The words a person is shown. A reply that starts with a status word of the protocol shows
    /// its message without it: field 1 of a success (the rest is data), everything after
    /// "Error|" of an error. Any other reply is one message, shown whole.
    /// </summary>
    public string Message => Fields[0] switch
    {
        "Success" => Field(1),
        "Error" when Text.Length > "Error|".Length => Text["Error|".Length..],
        "Error" => "Error",
        _ => Text,
    };

    /// <summary>An empty body is neither success nor failure; each caller decides.</summary>
    public bool IsEmpty => Text.Length == 0;

    /// <summary>Field <paramref name="index"/>, empty when the reply has fewer fields.</summary>
    public string Field(int index) => index < Fields.Count ? Fields[index] : string.Empty;
}
