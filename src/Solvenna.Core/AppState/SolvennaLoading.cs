using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Accounts;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.AppState;

/// <summary>
/// Start-up: restores the remembered user, picks the first form, refreshes the catalogue in the
/// background and plays the logo intro; the chosen form opens when the intro ends.
/// </summary>
public sealed class SolvennaLoading : Component
{
    /// <summary>Version numbers in the catalogue address: from this value …</summary>
    public const int VersionMin = 15687;

    /// <summary>… up to but not including this one.</summary>
    public const int VersionMax = 28950;

    /// <summary>Seconds between two tries to reach the service again while it cannot be reached.</summary>
    public const double ReconnectSeconds = 5;

    public StatScript? statScript;
    public SceneObject? LogoWaiting;
    public SceneObject? Openform;
    public SceneObject? Homeform;
    public SceneObject? Background;

    /// <summary>The home form's note that the service cannot be reached, shown while it cannot.</summary>
    public SceneObject? OfflineBanner;
    public TextInput? UserID;
    public Label? WelcomeText;
    public SceneObject? Loadform;
    public bool LoadFormOnce;
    public bool AutoLogin;
    public string? settings;
    public string? filepath;
    public string? uipath;

    private int _version;
    private bool _started;
    private bool _reconnecting;

    protected internal override void Awake()
    {
        LoadFormOnce = false;
        AutoLogin = false;
        _version = Catalogue.CatalogueAddress.NewVersion(Runtime.Platform.Random);
        settings = CatalogueAddress();
        statScript ??= Runtime.Scene.Find<StatScript>("Scripts");
        var data = Runtime.Platform.Device.DataDirectory;
        filepath = Path.Combine(data, "solvennasettings.xml");
        uipath = Path.Combine(data, AutoLoginFile.FileName);
        if (statScript is null)
        {
            return;
        }
        statScript.defaultsettings = Runtime.Platform.Resources.Load("solvennasettings");
        // Before anything writes: an inbox a stopped save left missing comes back, leftovers go.
        foreach (var recovery in InboxStore.Of(Runtime.Platform).RecoverAtStart())
        {
            Log.LogWarning("An inbox left missing by a save that stopped was restored: {Inbox} from {Source}",
                recovery.InboxName, recovery.Backup ?? "the save's own file");
            statScript.InboxRecoveries.Add(recovery);
        }
        Log.LogInformation(Runtime.Platform.Device.LocalNow.ToString("MM/dd/yyyy hh:mm tt", CultureInfo.InvariantCulture));
        statScript.settings = Runtime.Platform.Files.FileExists(filepath) ? filepath : string.Empty;
        StartTask(CatalogueTask);
        StartTask(Intro);
    }

    private string CatalogueAddress() => Catalogue.CatalogueAddress.Of(Runtime.Config.BaseAddress, _version);

    /// <summary>Runs the catalogue refresh again from its first step.</summary>
    public void LoadSettings() => StartTask(CatalogueTask);

    private async Task Intro()
    {
        await Wait.Seconds(1);
        // The indicator must be visible before StartWaiting, because hiding it ends its pending
        // steps, and the flag must be set after its Awake, which clears it.
        LogoWaiting?.SetActive(true);
        if (LogoWaiting?.Get<SolvennaLogoWaiting>() is { } indicator)
        {
            indicator.IsLoadingScreen = true;
            indicator.StartWaiting();
        }
    }

    private async Task CatalogueTask()
    {
        var stat = statScript!;
        Log.LogInformation("Load Solvenna Settings");
        if (!_started)
        {
            // The first run only: a later one (a reconnection) leaves whoever is signed in and
            // the form on screen as they are.
            _started = true;
            RestoreUser(stat);
            var remembered = AutoLogin && !string.IsNullOrEmpty(stat.userID) && !string.IsNullOrEmpty(stat.emailaddress);
            Loadform = remembered ? Homeform : Openform;
            if (remembered)
            {
                _ = InboxStore.Of(Runtime.Platform).ReadAhead(Runtime.Scheduler, stat.userID);
            }
        }

        // The embedded service may have moved to another port while it started: the address is
        // made again once the configuration is final.
        await Runtime.Config.Ready;
        settings = CatalogueAddress();
        var cached = Runtime.Platform.Files.FileExists(filepath!);
        Log.LogInformation(cached ? "file found locally" : "download file");
        // The catalogue address carries no access key, so it may be logged.
        Log.LogInformation("Load Settings" + settings);
        var request = CatalogueDownload.Start(Runtime.Platform.Web, settings!);
        await request.Completion;

        // A body that does not read as a catalogue never replaces a good cache.
        var outcome = await CatalogueDownload.Store(Runtime.Scheduler, stat, request, filepath!, Log);
        // No answer at all: the app goes on offline, on what the device holds, and tries again.
        stat.ServiceOffline = outcome == CatalogueDownloadOutcome.RequestFailed && request.StatusCode == 0;
        if (outcome is CatalogueDownloadOutcome.RequestFailed or CatalogueDownloadOutcome.NotACatalogue)
        {
            if (Runtime.Platform.Files.FileExists(filepath!))
            {
                stat.settings = filepath;
            }
            else
            {
                stat.settings = string.Empty;
                Log.LogInformation("Unable to find new settings... Using old settings..");
            }
            return;
        }

        if (AutoLogin && !string.IsNullOrEmpty(stat.userID) && stat.emailaddress is not null)
        {
            stat.checkifuserisvalid = true;
        }
        stat.settings = Runtime.Platform.Files.FileExists(filepath!) ? filepath : string.Empty;
        stat.LoadSettings();
    }

    private void RestoreUser(StatScript stat)
    {
        var remembered = AutoLoginFile.Read(uipath!, Runtime.Platform.Files);
        if (remembered is null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(remembered.Email))
        {
            if (UserID is not null)
            {
                UserID.Text = remembered.Email;
            }
            stat.emailaddress = remembered.Email;
        }
        if (remembered.AutoLogin)
        {
            AutoLogin = true;
            stat.AutoLogin = true;
            Log.LogInformation("Auto Login True");
        }
        else
        {
            AutoLogin = false;
            stat.AutoLogin = false;
            Log.LogInformation("Auto Login False");
        }
        stat.userID = remembered.UserId;
        stat.firstname = remembered.FirstName;
        stat.lastname = remembered.LastName;
        if (WelcomeText is not null)
        {
            WelcomeText.Text = Accounts.AccountMessages.Welcome + remembered.FirstName;
        }
    }

    // While the service cannot be reached, the catalogue is asked for again every few seconds:
    // the first answer ends the offline state and goes on where the start left off (the
    // catalogue, the remembered user's verification).
    private async Task Reconnect()
    {
        try
        {
            await Wait.Seconds(ReconnectSeconds);
            Log.LogInformation("Trying to reach the service again");
            await CatalogueTask();
        }
        finally
        {
            _reconnecting = false;
        }
    }

    protected internal override void FixedUpdate()
    {
        if (statScript is { } stat)
        {
            OfflineBanner?.SetActive(stat.ServiceOffline);
            if (stat.ServiceOffline && _started && !_reconnecting)
            {
                _reconnecting = true;
                StartTask(Reconnect);
            }
        }
        if (LogoWaiting?.Get<SolvennaLogoWaiting>() is { IsDone: true } indicator)
        {
            indicator.IsDone = false;
            LoadFormOnce = true;
            StartTask(async () =>
            {
                await Wait.Seconds(0.01);
                Background?.SetActive(true);
            });
        }
        if (LoadFormOnce && Loadform is not null)
        {
            Loadform.SetActive(true);
            Log.LogInformation("Open Form:" + Loadform.Name);
            Loadform = null;
        }
    }
}
