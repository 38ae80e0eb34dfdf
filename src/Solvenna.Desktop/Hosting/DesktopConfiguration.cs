using Microsoft.Extensions.Configuration;
using Solvenna.Core.AppState;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// The configuration the app and its embedded service share: appsettings.json beside the
/// executable, overridden by environment variables (Solvenna__AccessKey …). Its values are never logged.
/// </summary>
public static class DesktopConfiguration
{
    public const string BaseAddressKey = "Solvenna:BaseAddress";
    public const string AccessKeyKey = "Solvenna:AccessKey";
    public const string ArchivePasswordPrefixKey = "Solvenna:ArchivePasswordPrefix";
    public const string ArchivePasswordSuffixKey = "Solvenna:ArchivePasswordSuffix";

    /// <summary>The base address value that asks for the in-process service.</summary>
    public const string Embedded = "embedded";

    public static IConfiguration Load(string directory) =>
        new ConfigurationBuilder()
            .SetBasePath(directory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .Build();

    /// <summary>True when the configuration asks for the in-process service (the default).</summary>
    public static bool WantsEmbeddedService(IConfiguration configuration)
    {
        var value = configuration[BaseAddressKey];
        return string.IsNullOrWhiteSpace(value) || string.Equals(value.Trim(), Embedded, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Fills the app's values. A remote base address must be https (plain http is accepted only for
    /// a loopback address, which is what a developer's local service uses).
    /// </summary>
    public static AppConfig ToAppConfig(IConfiguration configuration)
    {
        var config = new AppConfig
        {
            AccessKey = configuration[AccessKeyKey]?.Trim() ?? string.Empty,
            ArchivePasswordPrefix = configuration[ArchivePasswordPrefixKey] ?? string.Empty,
            ArchivePasswordSuffix = configuration[ArchivePasswordSuffixKey] ?? string.Empty,
        };
        if (!WantsEmbeddedService(configuration))
        {
            config.BaseAddress = RemoteAddress(configuration[BaseAddressKey]!.Trim());
        }
        return config;
    }

    private static string RemoteAddress(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            throw new InvalidOperationException($"{BaseAddressKey} must be \"{Embedded}\" or an https address.");
        }
        return uri.GetLeftPart(UriPartial.Authority);
    }
}
