using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Support;
using Solvenna.Server;

namespace Solvenna.Core.Tests.Settings;

/// <summary>
/// The app's data directory and the real service on loopback (with the shipped catalogue and
/// video), for the settings screen, the reports and the content page. <see cref="Start"/> runs
/// the app; starting again with the same directory is the next start.
/// </summary>
public sealed class SettingsApp : IAsyncDisposable
{
    public const string Email = "ann@example.org";
    public const string Password = "correct horse battery";

    private readonly TempDataDirectory _serverData;
    private readonly List<HeadlessHost> _hosts = new();

    private SettingsApp(RunningServer server, TempDataDirectory serverData)
    {
        Server = server;
        _serverData = serverData;
    }

    public TempDataDirectory Data { get; } = new();

    public RunningServer Server { get; }

    public string AutoLoginPath => Data.File("ui");

    public static async Task<SettingsApp> StartAsync()
    {
        var serverData = new TempDataDirectory();
        var server = await SolvennaServer.StartAsync(new ServerOptions
        {
            DataDirectory = serverData.Path,
            AccessKey = AccountsApp.Key,
            Urls = "http://127.0.0.1:0",
            PasswordIterations = 1000,
            Configuration = new ConfigurationBuilder().Build(),
        });
        return new SettingsApp(server, serverData);
    }

    /// <summary>Starts the app against <paramref name="baseAddress"/> (the service by default) and runs it until the first form opens.</summary>
    public HeadlessHost Start(string? baseAddress = null, string? appVersion = null)
    {
        var host = new HeadlessHost(Data.Path, new AppConfig { BaseAddress = baseAddress ?? Server.MainUrl, AccessKey = Server.AccessKey },
            appVersion: appVersion);
        _hosts.Add(host);
        Assert.True(host.RunUntil(() => (host.IsShown("LoginForm") || host.IsShown("HomeForm")) && !host.IsShown("LogoWaiting"), 10),
            "No form opened after the intro");
        return host;
    }

    /// <summary>Starts the app, creates Ann's account, signs out and signs in again, with automatic sign-in as <paramref name="automatic"/> says.</summary>
    public HeadlessHost SignedIn(bool automatic, string? appVersion = null)
    {
        var host = Start(appVersion: appVersion);
        AccountsApp.CreateAccount(host, Email, Password, "Ann", "Lee");
        Assert.True(host.Click("HomeForm/LogOutButton"));
        AccountsApp.SignIn(host, Email, Password, automatic);
        Assert.True(host.IsShown("HomeForm"));
        return host;
    }

    /// <summary>Opens the settings screen from the home form.</summary>
    public static void OpenSettings(HeadlessHost host)
    {
        Assert.True(host.Click("HomeForm/Settings"));
        Assert.True(host.IsShown("SettingsForm"));
    }

    public static StatScript Stat(HeadlessHost host) => host.Get<StatScript>("Scripts");

    public static settingsControl Settings(HeadlessHost host) => host.Get<settingsControl>("SettingsScript");

    public static string Text(HeadlessHost host, string path) =>
        host.Find(path)?.Get<Label>()?.Text ?? host.Get<TextInput>(path).Text;

    /// <summary>The problem reports the service has stored, oldest first.</summary>
    public IReadOnlyList<(string UserId, string Device, string Description)> Reports()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_serverData.Path, "solvenna.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, device, description FROM reports ORDER BY id";
        using var reader = command.ExecuteReader();
        var reports = new List<(string, string, string)>();
        while (reader.Read())
        {
            reports.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }
        return reports;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var host in _hosts)
        {
            host.Dispose();
        }
        await Server.StopAsync();
        Data.Dispose();
        _serverData.Dispose();
    }
}
