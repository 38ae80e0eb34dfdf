using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;
using Solvenna.Server;

namespace Solvenna.Core.Tests.Accounts;

/// <summary>
/// The app's data directory and a real service on loopback; <see cref="Start"/> runs the app
/// once, and calling it again with the same directory is the next start.
/// </summary>
public sealed class AccountsApp : IAsyncDisposable
{
    public const string Key = "TestAccessKey0123456789abcdefghijABCDEFGHIJ1234";

    private readonly TempDataDirectory _serverData;
    private readonly List<HeadlessHost> _hosts = new();

    private AccountsApp(RunningServer server, TempDataDirectory serverData)
    {
        Server = server;
        _serverData = serverData;
    }

    public TempDataDirectory Data { get; } = new();

    public RunningServer Server { get; }

    public string AutoLoginPath => Data.File("ui");

    public static async Task<AccountsApp> StartAsync()
    {
        var serverData = new TempDataDirectory();
        var server = await SolvennaServer.StartAsync(new ServerOptions
        {
            DataDirectory = serverData.Path,
            AccessKey = Key,
            Urls = "http://127.0.0.1:0",
            PasswordIterations = 1000,
            // Without any configuration the service cannot take its listening address yet.
            Configuration = new ConfigurationBuilder().Build(),
        });
        return new AccountsApp(server, serverData);
    }

    /// <summary>Starts the app and runs it until the intro has opened the first form.</summary>
    public HeadlessHost Start(Action<HeadlessHost>? beforeIntro = null, ILoggerFactory? logs = null)
    {
        var host = new HeadlessHost(Data.Path, new AppConfig { BaseAddress = Server.MainUrl, AccessKey = Server.AccessKey }, logs);
        _hosts.Add(host);
        beforeIntro?.Invoke(host);
        Assert.True(host.RunUntil(() => (host.IsShown("LoginForm") || host.IsShown("HomeForm")) && !host.IsShown("LogoWaiting"), 10),
            "No form opened after the intro");
        return host;
    }

    /// <summary>Creates an account through the app's account form and waits until the home form shows it.</summary>
    public static void CreateAccount(HeadlessHost host, string email, string password, string first, string last = "")
    {
        Assert.True(host.Click("LoginForm/OpenCreateAccount"));
        host.Get<TextInput>("CreateAccountForm/UserID").Text = email;
        host.Get<TextInput>("CreateAccountForm/UserPassword").Text = password;
        host.Get<TextInput>("CreateAccountForm/FirstName").Text = first;
        host.Get<TextInput>("CreateAccountForm/LastName").Text = last;
        Assert.True(host.Click("CreateAccountForm/CreateAccount"));
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && !host.IsShown("LogoWaiting"), 10),
            "Account creation did not reach the home form: " + host.Get<Label>("CreateAccountForm/ErrorText").Text);
    }

    /// <summary>Signs in through the sign-in form and runs until the request has ended.</summary>
    public static void SignIn(HeadlessHost host, string email, string password, bool automatic)
    {
        host.Get<TextInput>("LoginForm/UserID").Text = email;
        host.Get<TextInput>("LoginForm/UserPassword").Text = password;
        host.Get<Toggle>("LoginForm/AutoConnectCheck").IsOn = automatic;
        Assert.True(host.Click("LoginForm/LoginNow"));
        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10), "The busy indicator never ended");
    }

    public static StatScript Stat(HeadlessHost host) => host.Get<StatScript>("Scripts");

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
