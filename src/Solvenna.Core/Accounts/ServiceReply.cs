namespace Solvenna.Core.Accounts;

/// <summary>
/// A cleaned reply of a service function: the text as shown to the user and its fields split at
/// "|". Field 0 "Success", compared exactly, is the only success.
/// </summary>
public sealed record ServiceReply(string Text, IReadOnlyList<string> Fields)
{
    public bool IsSuccess => Fields.Count > 0 && Fields[0] == "Success";

    /// <summary>Field <paramref name="index"/>, empty when the reply is shorter.</summary>
    public string Field(int index) => index < Fields.Count ? Fields[index] : string.Empty;

    /// <summary>
    /// Trims the body and removes paragraph tags (and bold tags when <paramref name="strong"/>),
    /// then splits it at every "|".
    /// </summary>
    public static ServiceReply Clean(string body, bool strong)
    {
        var text = body.Trim().Replace("<p>", string.Empty, StringComparison.Ordinal).Replace("</p>", string.Empty, StringComparison.Ordinal);
        if (strong)
        {
            text = text.Replace("<strong>", string.Empty, StringComparison.Ordinal).Replace("</strong>", string.Empty, StringComparison.Ordinal);
        }
        return new ServiceReply(text, text.Split('|'));
    }
}
