/*
 * Turns configuration text into a ServerOptions and picks the listening addresses of the
 * standalone server. Read starts from the defaults that ServerOptions carries and replaces one
 * only when its key holds text, so a blank value counts as absent. Apart from the relay's
 * EnableSsl, each value goes through NonEmpty, and those that are not plain text go on to a parser
 * that throws an InvalidOperationException naming the key, so a mistyped setting stops the start
 * instead of being passed over. No state is kept between calls. Checks such as the form of the
 * access key are left to SolvennaServer.StartAsync.
 */
using System.Globalization;

namespace Solvenna.Server;

/// <summary>
/// Reads the configuration keys the app and the server share ("Solvenna:AccessKey",
/// "Solvenna:Server:DataDirectory", …; in the environment "Solvenna__AccessKey") into options.
/// </summary>
public static class ServerConfiguration
{
    public const string AccessKey = "Solvenna:AccessKey";
    public const string DataDirectory = "Solvenna:Server:DataDirectory";
    public const string PasswordIterations = "Solvenna:Server:PasswordIterations";
    public const string MaxUploadBytes = "Solvenna:Server:MaxUploadBytes";
    public const string ContentDirectory = "Solvenna:Server:ContentDirectory";
    public const string PublicAddress = "Solvenna:Server:PublicAddress";
    /// <summary>
    /// Names a section, not a single value: Read looks up Host, Port, EnableSsl, UserName, Password
    /// and From beneath it.
    /// </summary>
    public const string Smtp = "Solvenna:Server:Smtp";
    public const string Database = "Solvenna:Server:Database";
    public const string TrustedProxies = "Solvenna:Server:TrustedProxies";
    public const string RequireDatabase = "Solvenna:Server:RequireDatabase";
    public const string ShutdownDrainSeconds = "Solvenna:Server:ShutdownDrainSeconds";
    /// <summary>
    /// Used by ListeningAddresses alone; Read does not set ServerOptions.Urls from it.
    /// </summary>
    public const string Urls = "Solvenna:Server:Urls";
    public const string MetricsClients = "Solvenna:Server:MetricsClients";
    public const string MaxConcurrentUploads = "Solvenna:Server:MaxConcurrentUploads";
    public const string SignInsPerAddressPerMinute = "Solvenna:Server:SignInsPerAddressPerMinute";
    public const string AccountsPerAddressPerHour = "Solvenna:Server:AccountsPerAddressPerHour";
    public const string ResetMailsPerAddressPerHour = "Solvenna:Server:ResetMailsPerAddressPerHour";
    public const string UploadsPerAccountPerHour = "Solvenna:Server:UploadsPerAccountPerHour";

    /// <summary>Options from configuration; <paramref name="defaultDataDirectory"/> applies when none is configured.</summary>
    public static ServerOptions Read(IConfiguration? configuration, string defaultDataDirectory)
    {
        // The configuration itself travels along because StartAsync later takes its Kestrel
        // section from it.
        var options = new ServerOptions { DataDirectory = defaultDataDirectory, Configuration = configuration };
        if (configuration is null)
        {
            return options;
        }
        options.DataDirectory = NonEmpty(configuration[DataDirectory]) ?? defaultDataDirectory;
        // An absent key becomes an empty string, not null: StartEmbeddedAsync tests its length to
        // decide whether to load or create one, while StartAsync refuses it.
        options.AccessKey = NonEmpty(configuration[AccessKey]) ?? string.Empty;
        options.ContentDirectory = NonEmpty(configuration[ContentDirectory]);
        options.Database = NonEmpty(configuration[Database]);
        // The tests run from left to right: a blank value skips the check, Switch throws on text
        // that is neither true nor false, and only "true" goes on to look at the database.
        // options.Database must therefore be set before this point.
        if (NonEmpty(configuration[RequireDatabase]) is { } require && Switch(RequireDatabase, require)
            && !Storage.StoreChoice.IsPostgres(options.Database))
        {
            // An instance of several that lost its settings would otherwise run on a file of its own, with a key of its own.
            throw new InvalidOperationException(
                $"{RequireDatabase} is set, so the service starts only on its PostgreSQL database: set {Database} " +
                "(Solvenna__Server__Database) to its connection string.");
        }
        // Number refuses 0, so a configured drain lasts at least one second; without the key the
        // default of ServerOptions stays.
        if (NonEmpty(configuration[ShutdownDrainSeconds]) is { } drain)
        {
            options.ShutdownDrain = TimeSpan.FromSeconds(Number(ShutdownDrainSeconds, drain));
        }
        if (NonEmpty(configuration[TrustedProxies]) is { } proxies)
        {
            // Blank entries are dropped and the others trimmed, so "a, b," counts as two entries.
            // Each must be a single address: a host name or a range with a slash throws. The
            // spread runs the query here, so the exception leaves Read itself.
            options.TrustedProxies = [.. proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p =>
                System.Net.IPAddress.TryParse(p, out var address)
                    ? address
                    : throw new InvalidOperationException($"{TrustedProxies} must list IP addresses separated by commas; \"{p}\" is not one."))];
        }
        if (NonEmpty(configuration[MetricsClients]) is { } scrapers)
        {
            options.MetricsClients = Addresses(MetricsClients, scrapers);
        }
        if (NonEmpty(configuration[MaxConcurrentUploads]) is { } uploads)
        {
            options.MaxConcurrentUploads = Number(MaxConcurrentUploads, uploads);
        }
        // The present value of the option is passed as the fallback, so the default numbers stand
        // only in ServerOptions.
        options.SignInsPerAddressPerMinute = Limit(configuration, SignInsPerAddressPerMinute, options.SignInsPerAddressPerMinute);
        options.AccountsPerAddressPerHour = Limit(configuration, AccountsPerAddressPerHour, options.AccountsPerAddressPerHour);
        options.ResetMailsPerAddressPerHour = Limit(configuration, ResetMailsPerAddressPerHour, options.ResetMailsPerAddressPerHour);
        options.UploadsPerAccountPerHour = Limit(configuration, UploadsPerAccountPerHour, options.UploadsPerAccountPerHour);
        if (NonEmpty(configuration[PasswordIterations]) is { } iterations)
        {
            options.PasswordIterations = Number(PasswordIterations, iterations);
        }
        if (NonEmpty(configuration[MaxUploadBytes]) is { } upload)
        {
            options.MaxUploadBytes = Number(MaxUploadBytes, upload);
        }
        if (NonEmpty(configuration[PublicAddress]) is { } address)
        {
            options.PublicAddress = Uri.TryCreate(address, UriKind.Absolute, out var uri)
                ? uri
                : throw new InvalidOperationException($"{PublicAddress} must be an absolute address such as https://example.org/.");
        }
        var smtp = configuration.GetSection(Smtp);
        // Host decides for the whole section. Without it the other relay keys are ignored and Smtp
        // stays null, which makes StartAsync choose the outbox mailer.
        if (NonEmpty(smtp["Host"]) is { } host)
        {
            // Encryption goes off only for the exact word "false" in any letter case; a missing
            // value or any other text leaves it on. The fallbacks for port and sender repeat the
            // defaults of SmtpRelayOptions, so change them in both places.
            options.Smtp = new SmtpRelayOptions
            {
                Host = host,
                Port = NonEmpty(smtp["Port"]) is { } port ? (int)Number(Smtp + ":Port", port) : 587,
                EnableSsl = !string.Equals(smtp["EnableSsl"], "false", StringComparison.OrdinalIgnoreCase),
                UserName = NonEmpty(smtp["UserName"]),
                Password = NonEmpty(smtp["Password"]),
                From = NonEmpty(smtp["From"]) ?? "no-reply@localhost",
            };
        }
        return options;
    }

    /// <summary>
    /// Where the standalone server listens: "--urls" (or "urls" in any source), then <see cref="Urls"/>,
    /// then the ASPNETCORE_URLS variable every ASP.NET Core host honours, then 127.0.0.1:8080.
    /// </summary>
    public static string ListeningAddresses(IConfiguration configuration, Func<string, string?> environment) =>
        NonEmpty(configuration["urls"]) ?? NonEmpty(configuration[Urls]) ?? NonEmpty(environment("ASPNETCORE_URLS")) ?? "http://127.0.0.1:8080";

    /// <summary>
    /// Letter case does not matter to bool.TryParse, but "1", "yes" and "on" throw.
    /// </summary>
    private static bool Switch(string key, string value) =>
        bool.TryParse(value, out var on) ? on : throw new InvalidOperationException($"{key} must be true or false.");
    /// <summary>
    /// One bad entry rejects the whole list; the message quotes that entry and names the key passed
    /// in.
    /// </summary>
    private static System.Net.IPAddress[] Addresses(string key, string list) =>
    [
        .. list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p =>
            System.Net.IPAddress.TryParse(p, out var address)
                ? address
                : throw new InvalidOperationException($"{key} must list IP addresses separated by commas; \"{p}\" is not one.")),
    ];

    /// <summary>
    /// The fallback is returned unchecked; only configured text has to pass Number.
    /// </summary>
    private static int Limit(IConfiguration configuration, string key, int fallback) =>
        NonEmpty(configuration[key]) is { } value ? Number(key, value) : fallback;

    /// <summary>
    /// Callers rely on null meaning "not configured" in their ?? chains and patterns: "  " gives
    /// null and " abc " gives "abc".
    /// </summary>
    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5" and "1,000" throw in every culture. "0"
    /// parses but fails the second test, and 2147483648 does not fit an int, so it throws as well.
    /// </summary>
    private static int Number(string key, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new InvalidOperationException($"{key} must be a positive whole number.");
}
