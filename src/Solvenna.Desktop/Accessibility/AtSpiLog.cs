/*
 * Source-generated logging for accessibility calls that could not be read.
 */
using Microsoft.Extensions.Logging;

namespace Solvenna.Desktop.Accessibility;

internal static partial class AtSpiLog
{
    /// <summary>
    /// {Reason} is filled from the parameter of that name, ignoring case; rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "An accessibility call could not be read: {Reason}")]
    public static partial void LogDebugReadFailure(this ILogger log, string reason);
}
