using System.Globalization;
using System.Text;

namespace Solvenna.Core.Design;

/// <summary>What a design still lacks before it can move on: a recording or a text in any of its ten slots.</summary>
public static class DesignCompleteness
{
    /// <summary>
    /// Empty when every slot has a text and a recording. Otherwise "Recordings missing:" and the
    /// slots without a recording, then " Affirmation Design missing:" and the slots without a
    /// text, each part only when it names a slot; numbers are written " 2,5,9".
    /// </summary>
    public static string Message(IReadOnlyList<bool> hasRecording, IReadOnlyList<string?> texts)
    {
        var recordings = Numbers(hasRecording.Count, n => !hasRecording[n]);
        var designs = Numbers(texts.Count, n => string.IsNullOrEmpty(texts[n]));
        var message = new StringBuilder();
        if (recordings.Length > 0)
        {
            message.Append("Recordings missing:").Append(recordings);
        }
        if (designs.Length > 0)
        {
            message.Append(" Affirmation Design missing:").Append(designs);
        }
        return message.ToString();
    }

    private static string Numbers(int count, Func<int, bool> missing)
    {
        var list = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (missing(i))
            {
                list.Append(list.Length == 0 ? ' ' : ',').Append((i + 1).ToString(CultureInfo.InvariantCulture));
            }
        }
        return list.ToString();
    }
}
