using Solvenna.Core.Scene;

namespace Solvenna.Core.AppState;

/// <summary>
/// The app-wide configuration values: the service's base address, its access key and the two
/// fixed pieces of the archive password. None of them is ever logged or shown.
/// </summary>
public sealed class AppConfig
{
    /// <summary>Scheme and host of the service, no trailing slash. Filled in once the embedded service listens.</summary>
    public string BaseAddress { get; set; } = string.Empty;

    /// <summary>The 47-character access key.</summary>
    public string AccessKey { get; set; } = string.Empty;

    public string ArchivePasswordPrefix { get; set; } = string.Empty;

    public string ArchivePasswordSuffix { get; set; } = string.Empty;

    /// <summary>Most bytes of an archive the service takes in one upload (its own default cap); a larger export is not sent.</summary>
    public long MaxUploadBytes { get; set; } = DefaultMaxUploadBytes;

    public const long DefaultMaxUploadBytes = 100L * 1024 * 1024;

    /// <summary>Completes when the service's address is known (at once for a configured address).</summary>
    public Task Ready { get; set; } = Task.CompletedTask;

    public override string ToString() => "AppConfig (values hidden)";
}

/// <summary><c>Runtime.Config</c>: the host hands the configuration to the runtime, which keeps it for the app.</summary>
public static class AppConfigAccess
{
    extension(AppRuntime runtime)
    {
        public AppConfig Config => runtime.Service<AppConfig>();
    }
}
