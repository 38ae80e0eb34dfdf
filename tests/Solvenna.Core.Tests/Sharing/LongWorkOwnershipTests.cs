using Solvenna.Core.Accounts;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>
/// Long work belongs to the screen that starts it, on its holder under "Scripts": leaving a
/// screen ends what the screen says ends (the player's playback) and nothing the user expects
/// to finish (an upload).
/// </summary>
public sealed class LongWorkOwnershipTests : IAsyncLifetime
{
    private SharingApp _app = null!;

    public async Task InitializeAsync() => _app = await SharingApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Fact]
    public void AShareUnderWayOutlivesItsFormAndThePlayerWhileLeavingThePlayerStopsThePlayback()
    {
        _app.Account("bob@example.com", "Bob");
        var ann = _app.Account("ann@example.com", "Ann");
        ann.LayOutProgram("Calm");
        ann.PlayFromInbox();
        Assert.True(ann.Host.Click("PlayForm/SharedButton"));
        ann.Host.Get<TextInput>("ShareOKForm/ShareEmail").Text = "bob@example.com";
        Assert.True(ann.Host.Click("ShareOKForm/StartShare"));
        Assert.Equal(SharingMessages.ShareStarted, ann.Text("ShareOKForm/shareerror"));

        // Close the share form and leave the player (twice: the first press only warns) before
        // the packing has even begun.
        Assert.True(ann.Host.Click("ShareOKForm/ShareOK"));
        Assert.True(ann.Host.Click("PlayForm/BackForm"));
        Assert.True(ann.Host.Click("PlayForm/BackForm"));
        Assert.False(ann.Host.IsShown("PlayForm"));
        Assert.False(ann.Host.IsShown("ShareOKForm"));

        // The playback ends with the player: no layer plays on, and nothing of it starts again.
        // Leaving fades the sound out over 8 s, then stops it.
        ann.Host.Run(8.3);
        Assert.False(ann.Host.Get<AudioSource>("Audio/AudioMusic").IsPlaying);
        Assert.False(ann.Host.Get<AudioSource>("Audio/AudioInduction").IsPlaying);
        Assert.False(ann.Play.AudioPlaying);

        // The share goes on to the end and the service has it.
        Assert.True(ann.Host.RunUntil(() => ann.Host.IsShown("ShareSuccessForm"), 20), ann.Text("ShareOKForm/shareerror"));
        ann.Host.Run(30);
        Assert.False(ann.Host.Get<AudioSource>("Audio/AudioMusic").IsPlaying);
        var bob = _app.Device();
        bob.SignIn("bob@example.com");
        Assert.True(bob.Host.RunUntil(() => bob.Host.IsShown("SharedImportForm"), 5));
        Assert.Contains("Ann Shared the Audio Program", bob.Text("SharedInboxObject#1/FileName1"));
    }

    [Fact]
    public void AnExportUnderWayGoesOnWhenTheSettingsScreenIsLeft()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.LayOutProgram("Calm");
        Assert.True(ann.Host.Click("HomeForm/Settings"));
        Assert.True(ann.Host.Click("SettingsForm/ExportButton"));
        Assert.True(ann.Host.Click("ExportOKForm/Question/StartExport"));

        Assert.True(ann.Host.Click("SettingsForm/" + settingsControl.HomeInstance));
        Assert.True(ann.Host.RunUntil(() => ann.Host.IsShown(FormNames.Home), 5));
        Assert.False(ann.Host.IsShown(FormNames.Settings));

        Assert.True(ann.Host.RunUntil(() => ann.SettingsMessage == SharingMessages.ExportUploaded, 30), ann.SettingsMessage);
        Assert.True(File.Exists(ann.Data.File("Export/" + ann.Stat.userID + "_Solvenna_App_Export.flz")));
    }

    [Fact]
    public void TheSignInsRequestIsTheHomeScreensOwnAndAnswersWhileEveryFormIsHidden()
    {
        var device = _app.Device();
        var host = device.Host;
        host.Get<TextInput>("LoginForm/UserID").Text = "nobody@example.com";
        host.Get<TextInput>("LoginForm/UserPassword").Text = "wrong-password";
        Assert.True(host.Click("LoginForm/LoginNow"));

        // The sign-in form hides itself while the request waits; hiding every form leaves the
        // request to the instance on "HomeScript", which answers on the sign-in form.
        foreach (var name in FormNames.All.Concat(FormNames.Secondary))
        {
            host.Find(name)!.SetActive(false);
        }
        Assert.True(host.RunUntil(() => host.IsShown(FormNames.Login), 10), "the sign-in never answered");
        Assert.NotEqual(string.Empty, host.Get<Label>("LoginForm/ErrorText").Text);
        Assert.NotNull(host.Find(ScriptNames.Root + "/" + ScriptNames.Home)!.Get<AudioControls>());
    }
}
