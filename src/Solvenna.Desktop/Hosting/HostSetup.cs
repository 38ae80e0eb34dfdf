using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;

namespace Solvenna.Desktop.Hosting;

/// <summary>What the host needs before it can build the app: where the data lives, the service configuration and the log.</summary>
public sealed record HostSetup(string DataDirectory, AppConfig Config, ILoggerFactory Logs, EmbeddedService? Service);
