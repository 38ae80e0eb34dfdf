/*
 * Runs whole devices against a real test server reached through a switch that can cut the
 * connection. One test creates an account online, cuts the service, starts a second device with
 * that user's files in place, and follows it through home, inbox, a playable and an unplayable
 * program, and reconnection. The other starts as a guest offline, tries to sign in, and creates an
 * account once the service is up. The configuration points at the switch, so Down and Up decide
 * what each device can reach.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Sharing;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Accounts;

/// <summary>
/// The app started while the service is stopped: a remembered user and a guest reach home in
/// the offline state, the programs whose media are on the device play, the others are named,
/// and everything reconnects by itself once the service is back.
/// </summary>
public sealed class OfflineStartTests : IAsyncLifetime
{
    private SharingApp _app = null!;
    private ServiceSwitch _service = null!;

    /// <summary>
    /// The server has to run first, because the switch is started with the server's address.
    /// </summary>
    public async Task InitializeAsync()
    {
        _app = await SharingApp.StartAsync();
        _service = await ServiceSwitch.StartAsync(_app.Server.MainUrl);
    }

    /// <summary>
    /// Reverse order of starting: the switch goes before the server it was started on.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Replaces the server's own address with the switch's. A device given _app.Config directly
    /// would bypass the switch and stay online after Down.
    /// </summary>
    private AppConfig Config
    {
        get
        {
            var config = _app.Config;
            config.BaseAddress = _service.BaseAddress;
            return config;
        }
    }

    // A program whose track is not in the audio cache: the player would have to download it.
    private static InboxItems Uncached(string name)
    {
        // Position 7 in schema order holds the track file; changing it leaves the rest of the
        // program as the helper made it.
        var values = SharingDevice.Program(name).ToSchemaOrder();
        values[7] = "notcached.wav";
        return InboxItems.FromSchemaOrder(values);
    }

    [Fact]
    public async Task ARememberedUserReachesHomeOfflinePlaysWhatIsOnTheDeviceAndReconnectsWhenTheServiceIsBack()
    {
        string userId;
        // The account is made while the service is up, so the id is one the server knows and can
        // verify after reconnection. This device is disposed before the service goes down.
        using (var first = new SharingDevice(Config))
        {
            AccountsApp.CreateAccount(first.Host, "ann@example.com", SharingApp.Password, "Ann", "Lee");
            userId = first.Stat.userID!;
        }
        await _service.Down();

        // The layout callback puts everything on the device that a remembered user needs offline:
        // the sign-in file, an inbox with one playable and one unplayable program, the ten
        // recordings of "Calm" and the catalogue audio.
        using var device = new SharingDevice(Config, layout: d =>
        {
            AutoLoginFile.Write(d.Data.File(AutoLoginFile.FileName), "ann@example.com", true, userId, "Ann", "Lee");
            d.Put(userId + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(
                InboxDocument.Text([SharingDevice.Program("Calm"), Uncached("Dawn")])));
            for (var n = 1; n <= 10; n++)
            {
                // The argument runs from 1.01 to 1.10, so no two recordings are made with the same
                // value.
                d.Put("Recordings/" + SharingDevice.RecordingName("Calm", n), Player.PlayerAudio.Wav(1 + (n * 0.01)));
            }
            d.LayOutCatalogueAudio();
        });
        var host = device.Host;

        Assert.True(host.RunUntil(() => host.IsShown("HomeForm/OfflineBanner"), 5), "no offline banner");
        Assert.True(host.IsShown("HomeForm"));
        Assert.Equal(AccountMessages.Offline, device.Text("HomeForm/OfflineBanner/OfflineText"));
        Assert.Equal(userId, device.Stat.userID);

        Assert.True(host.Click("HomeForm/OpenInbox"));
        Assert.Equal(["Calm", "Dawn"], device.Names());
        // An empty note marks the playable program; only "Dawn", with its uncached track, carries
        // the message.
        Assert.Equal(string.Empty, device.Text("InboxObject#1/OfflineNote"));
        Assert.Equal(InboxMessages.NotOnDevice, device.Text("InboxObject#2/OfflineNote"));
        device.PlayFromInbox(1);

        // The one whose track is not here fails at once, in the player's words.
        Assert.True(host.Click("PlayForm/BackForm"));
        Assert.True(host.Click("PlayForm/BackForm"));
        Assert.True(host.IsShown("YourInboxForm"));
        Assert.True(host.Click("InboxObject#2/PlayInboxObject1"));
        Assert.True(host.RunUntil(() => device.Text("PlayForm/DownloadProgress/downloadmusicerror").StartsWith(Solvenna.Core.Media.AudioFetches.PlayerErrorPrefix, StringComparison.Ordinal), 3), "the download did not fail at once");
        Assert.StartsWith(Solvenna.Core.Media.AudioFetches.PlayerErrorPrefix, device.Text("PlayForm/DownloadProgress/downloadmusicerror"));
        Assert.False(device.Play.AudioPlaying);

        // Back: the next try reaches it, the banner goes, and the remembered user is verified.
        await _service.Up();
        // Twice the reconnect interval leaves room for a full wait plus the attempt itself.
        Assert.True(host.RunUntil(() => !device.Stat.ServiceOffline, 2 * SolvennaLoading.ReconnectSeconds), "never reconnected");
        host.Run(0.1);
        // The forms are switched by hand, as the test is still on the player; home has to be
        // active for the hidden banner to mean anything.
        host.Find("PlayForm")!.SetActive(false);
        host.Find("HomeForm")!.SetActive(true);
        host.Run(0.1);
        Assert.False(host.IsShown("HomeForm/OfflineBanner"));
        Assert.True(host.RunUntil(() => device.Stat.validuser, 10), "the remembered user was never verified");
        Assert.Equal(userId, device.Stat.userID);
        Assert.True(File.Exists(device.Data.File("solvennasettings.xml")), "the catalogue was not fetched on reconnection");
    }

    [Fact]
    public async Task AGuestReachesHomeOfflineAndASignInThatCannotReachTheServiceSaysSoAndLeavesTheOfflineState()
    {
        await _service.Down();
        using var device = new SharingDevice(Config);
        var host = device.Host;
        Assert.True(host.IsShown("LoginForm"));
        Assert.True(host.Click("LoginForm/GuestAccess"));
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm/OfflineBanner"), 5), "no offline banner for the guest");

        // A failed sign-in must show the connection message and leave the offline state set, so
        // that reconnection still goes on afterwards.
        Assert.True(host.Click("HomeForm/LoginButton"));
        AccountsApp.SignIn(host, "ann@example.com", SharingApp.Password, automatic: false);
        Assert.Equal(Solvenna.Core.Service.ConnectionMessages.CheckInternetConnection, device.Text("LoginForm/ErrorText"));
        Assert.True(device.Stat.ServiceOffline);

        await _service.Up();
        Assert.True(host.RunUntil(() => !device.Stat.ServiceOffline, 2 * SolvennaLoading.ReconnectSeconds), "never reconnected");
        // Creating the account on the same host shows that the service is usable again, not merely
        // that the flag was cleared.
        AccountsApp.CreateAccount(host, "ann@example.com", SharingApp.Password, "Ann", "Lee");
        Assert.False(host.IsShown("HomeForm/OfflineBanner"));
    }
}
