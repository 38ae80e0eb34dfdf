/*
 * Checks how start-up settings are turned into values the app uses: the data directory, the
 * command line, the service address and the upload cap. Most tests call the parsing code directly
 * with in-memory settings and need no window or process. The last one starts the embedded service
 * in a temporary folder and checks what it writes into the app's configuration object.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Hosting;

public sealed class StartUpOptionsTests
{
    /// <summary>
    /// Each row drops the strongest remaining source. A relative XDG_DATA_HOME is passed over as if
    /// unset, so the fourth row falls back to the folder under HOME. The command line and
    /// SOLVENNA_DATA_DIR are taken as given, while the XDG and HOME paths gain a Solvenna folder.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/home/u", "/cli")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/env")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/Solvenna")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/Solvenna")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/Solvenna")]
    public void DataDirectoryPrefersCommandLineThenEnvironmentThenXdg(string? cli, string? env, string? xdg, string home, string expected)
    {
        // The lookup is handed in, so the real environment is neither read nor changed. A null
        // entry reads the same as a missing variable.
        var vars = new Dictionary<string, string?> { ["SOLVENNA_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(cli, name => vars.GetValueOrDefault(name)));
    }

    [Fact]
    public void CommandLineReadsEveryOptionAndRefusesUnknownOnes()
    {
        var all = CommandLine.Parse(new[] { "--headless", "--data-dir", "/d", "--script", "s.txt" });
        Assert.True(all.Headless);
        Assert.Equal("/d", all.DataDirectory);
        Assert.Equal("s.txt", all.Script);
        Assert.Null(all.Error);
        // What follows "--" (./build.sh run -- --data-dir X) reads the same.
        Assert.Equal(all, CommandLine.Parse(new[] { "--", "--headless", "--data-dir", "/d", "--script", "s.txt" }));
        // A missing value and an unknown option are both reported through Error, not thrown.
        Assert.NotNull(CommandLine.Parse(new[] { "--data-dir" }).Error);
        Assert.NotNull(CommandLine.Parse(new[] { "--fullscreen" }).Error);
    }

    /// <summary>
    /// A missing value means the same as "embedded" and gives an empty address. A trailing slash is
    /// dropped, and plain http is accepted for the loopback address.
    /// </summary>
    [Theory]
    [InlineData(null, true, "")]
    [InlineData("embedded", true, "")]
    [InlineData("https://solvenna.example.org/", false, "https://solvenna.example.org")]
    [InlineData("http://127.0.0.1:5000", false, "http://127.0.0.1:5000")]
    public void BaseAddressIsEmbeddedByDefaultOrAnHttpsAddress(string? value, bool embedded, string address)
    {
        var configuration = Configuration(value);
        Assert.Equal(embedded, DesktopConfiguration.WantsEmbeddedService(configuration));
        var config = DesktopConfiguration.ToAppConfig(configuration);
        Assert.Equal(address, config.BaseAddress);
        Assert.Equal("Key", config.AccessKey);
        Assert.Equal("Slvna", config.ArchivePasswordPrefix);
        // The access key must stay out of the text form, which could end up in a log. The search
        // is for "Key" with exact case, so printing a member name such as AccessKey would fail it
        // too.
        Assert.DoesNotContain("Key", config.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://solvenna.example.org")]
    [InlineData("ftp://solvenna.example.org")]
    [InlineData("not an address")]
    public void PlainOrOddRemoteAddressesAreRefused(string value) =>
        Assert.Throws<InvalidOperationException>(() => DesktopConfiguration.ToAppConfig(Configuration(value)));

    // The app checks an export against the cap of the service it talks to before sending it.
    [Theory]
    [InlineData(null, AppConfig.DefaultMaxUploadBytes)]
    [InlineData("12345", 12345L)]
    public async Task TheEmbeddedServiceHandsTheAppItsUploadCap(string? setting, long expected)
    {
        using var data = new TempDirectory();
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Solvenna:Server:PasswordIterations"] = "1000",
            ["Solvenna:Server:MaxUploadBytes"] = setting,
        }).Build();
        // Starts at 1, which neither row expects, so the test passes only if the service has set
        // the cap.
        var config = new AppConfig { MaxUploadBytes = 1 };
        await using var service = EmbeddedService.Prepare(data.Path, configuration, config, NullLogger.Instance);

        // Both waits are bounded, so a service that never gets ready fails the test instead of
        // hanging it.
        await service.Start().WaitAsync(TimeSpan.FromSeconds(30));
        await service.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(service.Started);
        Assert.Equal(expected, config.MaxUploadBytes);
    }

    private static IConfiguration Configuration(string? baseAddress) =>
        new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Solvenna:BaseAddress"] = baseAddress,
            ["Solvenna:AccessKey"] = "Key",
            ["Solvenna:ArchivePasswordPrefix"] = "Slvna",
        }).Build();
}
