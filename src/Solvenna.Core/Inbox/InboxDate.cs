using System.Globalization;

namespace Solvenna.Core.Inbox;

/// <summary>The date of an item: local time as "MM/dd/yyyy hh:mm tt" (5 March 2024 14:07 is "03/05/2024 02:07 PM").</summary>
public static class InboxDate
{
    public const string Pattern = "MM/dd/yyyy hh:mm tt";

    public static string Format(DateTime local) => local.ToString(Pattern, CultureInfo.InvariantCulture);
}
