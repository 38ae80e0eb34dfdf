namespace Solvenna.Core.Service;

/// <summary>
/// Whether a reply's message reads as the service speaking to a person: one short sentence of
/// text. A page some web server or proxy answered with (markup, a warning naming its paths over
/// several lines, pages of text) is not, and the caller shows its connection message instead.
/// </summary>
public static class ReplyShape
{
    /// <summary>Longest message the service sends (its longest names an e-mail address of 254 characters).</summary>
    public const int MaxMessageLength = 400;

    /// <summary>True when <paramref name="message"/> (cleaned, as <see cref="CleanedReply.Message"/> gives it) may be shown as it is.</summary>
    public static bool IsMessage(string message)
    {
        if (message.Length == 0 || message.Length > MaxMessageLength || string.IsNullOrWhiteSpace(message))
        {
            return false;
        }
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsControl(c))
            {
                return false;
            }
            // A tag: the service's own tags are gone by now; "&lt;" stays text.
            if (c == '<' && i + 1 < message.Length && (char.IsAsciiLetter(message[i + 1]) || message[i + 1] is '/' or '!' or '?'))
            {
                return false;
            }
        }
        return true;
    }
}
