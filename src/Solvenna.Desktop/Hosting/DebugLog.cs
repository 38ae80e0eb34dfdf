using System.Globalization;
using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Events;
using Serilog.Extensions.Logging;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// The debug log: a rolling file in the data directory and the console. Callers never pass
/// request addresses, passwords or archive passwords; the configuration is never written here.
/// </summary>
public static class DebugLog
{
    public static ILoggerFactory Create(string dataDirectory, bool console = true)
    {
        var logs = Path.Combine(dataDirectory, "logs");
        Directory.CreateDirectory(logs);
        var configuration = new LoggerConfiguration()
            .MinimumLevel.Information()
            .MinimumLevel.Override("Microsoft", LogEventLevel.Warning)
            .WriteTo.File(
                Path.Combine(logs, "solvenna-.log"),
                formatProvider: CultureInfo.InvariantCulture,
                rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7,
                fileSizeLimitBytes: 8 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {SourceContext}: {Message:lj}{NewLine}{Exception}");
        if (console)
        {
            // The scenario runner owns standard output; log lines go to standard error.
            configuration = configuration.WriteTo.Console(
                standardErrorFromLevel: LogEventLevel.Verbose,
                formatProvider: CultureInfo.InvariantCulture,
                outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}{Exception}");
        }
        return new SerilogLoggerFactory(configuration.CreateLogger(), dispose: true);
    }
}
