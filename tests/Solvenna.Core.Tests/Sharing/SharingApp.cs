using Microsoft.Extensions.Configuration;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Inbox;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Inbox;
using Solvenna.Core.Tests.Player;
using Solvenna.Core.Tests.Support;
using Solvenna.Server;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>
/// The real service on loopback and any number of devices (a headless app each, with its own
/// data directory) that use it, with the archive password pieces configured as on an install.
/// </summary>
public sealed class SharingApp : IAsyncDisposable
{
    public const string Prefix = "Slvna";
    public const string Suffix = "Pr0gram-Share";

    private readonly TempDataDirectory _serverData;
    private readonly List<SharingDevice> _devices = new();

    private SharingApp(RunningServer server, TempDataDirectory serverData)
    {
        Server = server;
        _serverData = serverData;
    }

    public RunningServer Server { get; }

    public AppConfig Config => new()
    {
        BaseAddress = Server.MainUrl,
        AccessKey = Server.AccessKey,
        ArchivePasswordPrefix = Prefix,
        ArchivePasswordSuffix = Suffix,
    };

    public static async Task<SharingApp> StartAsync()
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
        return new SharingApp(server, serverData);
    }

    /// <summary>A new device, started until its first form shows.</summary>
    public SharingDevice Device(DateTime? localTime = null, AppConfig? config = null)
    {
        var device = new SharingDevice(config ?? Config, localTime);
        _devices.Add(device);
        return device;
    }

    /// <summary>A device with a new account signed in, on the home form.</summary>
    public SharingDevice Account(string email, string first, string last = "Lee", DateTime? localTime = null)
    {
        var device = Device(localTime);
        AccountsApp.CreateAccount(device.Host, email, Password, first, last);
        return device;
    }

    public const string Password = "secret-1";

    public async ValueTask DisposeAsync()
    {
        foreach (var device in _devices)
        {
            device.Dispose();
        }
        await Server.StopAsync();
        _serverData.Dispose();
    }
}

/// <summary>One device of a <see cref="SharingApp"/>: its app, its data directory and ways through its screens.</summary>
public sealed class SharingDevice : IDisposable
{
    /// <summary>The stored date of the programs laid out.</summary>
    public const string ProgramDate = "03/05/2024 02:07 PM";

    public SharingDevice(AppConfig config, DateTime? localTime = null, Action<SharingDevice>? layout = null, Microsoft.Extensions.Logging.ILoggerFactory? logs = null)
    {
        layout?.Invoke(this);
        Host = new HeadlessHost(Data.Path, config, logs, randomSeed: 3, localTime: localTime);
        Assert.True(Host.RunUntil(() => (Host.IsShown("LoginForm") || Host.IsShown("HomeForm")) && !Host.IsShown("LogoWaiting"), 10),
            "No form opened after the intro");
    }

    public TempDataDirectory Data { get; } = new();

    public HeadlessHost Host { get; }

    public StatScript Stat => Host.Get<StatScript>("Scripts");

    public PlayControl Play => Host.Get<PlayControl>("Scripts/PlayScript");

    public SharedControl Shared => Host.Get<SharedControl>("Scripts/SharedScript");

    public string InboxPath => Data.File(Stat.userID + "inboxsettings.xml");

    public string[] Names() => InboxSamples.Names(InboxReader.ReadFile(Host.Files, InboxPath));

    public string[] Backups() => Directory.Exists(Data.File("Backup")) ? Directory.GetFiles(Data.File("Backup")).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray() : [];

    public string Text(string path) => Host.Find(path)?.Get<Label>()?.Text ?? throw new InvalidOperationException("No label " + path);

    /// <summary>Signs in through the sign-in form (from the home form: signing out first).</summary>
    public void SignIn(string email, string password = SharingApp.Password)
    {
        if (Host.IsShown("HomeForm"))
        {
            Assert.True(Host.Click("HomeForm/LogOutButton"));
        }
        AccountsApp.SignIn(Host, email, password, automatic: false);
        Assert.True(Host.IsShown("HomeForm"), Text("LoginForm/ErrorText"));
    }

    /// <summary>The recording file name of slot <paramref name="n"/> of a program laid out under <paramref name="name"/>.</summary>
    public static string RecordingName(string name, int n) => name.ToLowerInvariant() + "AudioRecorder" + n + ".wav";

    /// <summary>
    /// The technique and track the programs play, in the audio cache, and a saved program
    /// <paramref name="name"/> first in the signed-in user's inbox, with its recordings except
    /// those numbered in <paramref name="missing"/>.
    /// </summary>
    public InboxItems LayOutProgram(string name = "Calm", params int[] missing)
    {
        LayOutCatalogueAudio();
        for (var n = 1; n <= 10; n++)
        {
            if (!missing.Contains(n))
            {
                Put("Recordings/" + RecordingName(name, n), PlayerAudio.Wav(1 + (n * 0.01)));
            }
        }
        var item = Program(name);
        var existing = File.Exists(InboxPath) ? InboxReader.ReadFile(Host.Files, InboxPath).Items : [];
        Put(Path.GetFileName(InboxPath), System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([item, .. existing])));
        return item;
    }

    public void LayOutCatalogueAudio()
    {
        Put("Audios/" + PlayerScene.InductionFile, PlayerAudio.Wav(10, PlayerScene.GoodCacheSize));
        Put("Audios/" + PlayerScene.MusicFile, PlayerAudio.Wav(1000, PlayerScene.GoodCacheSize));
    }

    public static InboxItems Program(string name)
    {
        var values = InboxSchema.Elements.Select(e => name + "-" + e).ToArray();
        values[InboxSchema.Name] = name;
        values[1] = PlayerScene.InductionFile;
        values[2] = PlayerScene.InductionAddress;
        values[3] = string.Empty;
        values[7] = PlayerScene.MusicFile;
        values[8] = PlayerScene.MusicAddress;
        values[9] = string.Empty;
        values[InboxSchema.InductionVolume] = "0.6";
        values[InboxSchema.AffirmationVolume] = "0.5";
        values[InboxSchema.MusicVolume] = "0.3";
        for (var n = 1; n <= 10; n++)
        {
            values[InboxSchema.FirstAffirmation + n - 1] = RecordingName(name, n);
            values[InboxSchema.FirstAffirmationText + n - 1] = name + " affirmation " + n;
        }
        values[InboxSchema.DateTime] = ProgramDate;
        return InboxItems.FromSchemaOrder(values);
    }

    public void Put(string relative, byte[] bytes)
    {
        var path = Data.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>From the home form: opens the inbox and plays row <paramref name="row"/> until it plays.</summary>
    public void PlayFromInbox(int row = 1)
    {
        if (!Host.IsShown("YourInboxForm"))
        {
            Assert.True(Host.Click("HomeForm/OpenInbox"));
        }
        Assert.True(Host.Click($"InboxObject#{row}/PlayInboxObject1"));
        Assert.True(Host.RunUntil(() => Play.AudioPlaying, 20), "the program never started: " + Text("PlayForm/downloaderror"));
    }

    /// <summary>From a playing player: opens the share form, types the address and message, sends, and runs until the share has ended.</summary>
    public void Share(string to, string message = "For your evenings")
    {
        Assert.True(Host.Click("PlayForm/SharedButton"));
        Assert.True(Host.IsShown("ShareOKForm"));
        Host.Get<TextInput>("ShareOKForm/ShareEmail").Text = to;
        Host.Get<TextInput>("ShareOKForm/ShareText").Text = message;
        Assert.True(Host.Click("ShareOKForm/StartShare"));
        Assert.True(Host.RunUntil(() => Host.IsShown("ShareSuccessForm") || !Text("ShareOKForm/shareerror").StartsWith("Please Wait", StringComparison.Ordinal), 20),
            "the share never ended");
    }

    /// <summary>
    /// The settings controller with a message line and a progress bar to show; the settings
    /// screen gives it its own when it is built, else stand-ins are put on the settings form.
    /// </summary>
    public settingsControl Settings()
    {
        var settings = Host.Get<settingsControl>("Scripts/SettingsScript");
        var form = Host.Find("SettingsForm")!;
        settings.settingserrormsg ??= Ui.Text(form, "settingserrormsg", string.Empty, 0, 300, 480, 60);
        settings.DownloadProgress ??= Ui.Progress(form, "DownloadProgress", 0, 200).Owner;
        return settings;
    }

    /// <summary>Shows the settings form alone, as its button on the home form does.</summary>
    public void ShowSettings()
    {
        Host.Find("HomeForm")!.SetActive(false);
        Host.Find("SettingsForm")!.SetActive(true);
    }

    public string SettingsMessage => Settings().settingserrormsg!.Text;

    /// <summary>Runs until the settings message line no longer says to wait; its last text.</summary>
    public string RunTransfer()
    {
        Assert.True(Host.RunUntil(() => !SettingsMessage.StartsWith("Please Wait", StringComparison.Ordinal), 30), "the transfer never ended");
        return SettingsMessage;
    }

    public void Dispose()
    {
        Host.Dispose();
        Data.Dispose();
    }
}
