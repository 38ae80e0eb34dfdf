/*
 * Drives the form that lists shares received from others: ticking and importing them, removing
 * one, and leaving the form. SharedWithBob produces real shares by letting Ann share from her
 * player, while other tests fill the rows by hand with FillSharedRows to get lists the service
 * would not give. Import ticks rows, presses the button and waits; the outcome is then read from
 * the form's one message label. Shares stay on the service after an import, so several tests sign
 * in again to see whether the form opens by itself.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>The received-shares form: importing the ticked shares and removing one, against the real service.</summary>
public sealed class ReceivedSharesImportTests : IAsyncLifetime
{
    private const string Message = "SharedImportForm/shareerrormsg";
    private SharingApp _app = null!;

    public async Task InitializeAsync() => _app = await SharingApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>Ann shares each named program with Bob from her player; Bob's device is returned signed out.</summary>
    private SharingDevice SharedWithBob(params string[] programs)
    {
        // Bob's account has to exist before Ann can share with it. He is logged out again so that
        // the new shares reach him through a fresh sign-in.
        var bob = _app.Account("bob@example.com", "Bob");
        bob.LayOutCatalogueAudio();
        Assert.True(bob.Host.Click("HomeForm/LogOutButton"));
        var ann = _app.Account("ann@example.com", "Ann");
        foreach (var program in programs)
        {
            ann.LayOutProgram(program);
        }
        for (var i = 0; i < programs.Length; i++)
        {
            // A program laid out later stands higher in the inbox, so the rows are counted from
            // the bottom to share in the order given. With Calm and Dawn, i = 0 plays row 2, which
            // is Calm, and i = 1 plays row 1, which is Dawn.
            ann.PlayFromInbox(programs.Length - i);
            ann.Share("bob@example.com", "Program " + i);
            Assert.True(ann.Host.IsShown("ShareSuccessForm"), ann.Text("ShareOKForm/shareerror"));
            Assert.True(ann.Host.Click("ShareSuccessForm/ShareOK"));
            // Leaving the player takes two presses, because the first only warns.
            Assert.True(ann.Host.Click("PlayForm/BackForm"));
            Assert.True(ann.Host.Click("PlayForm/BackForm"));
        }
        // The form opens by itself once the sign-in has fetched the shares, so the callers get the
        // device with Bob signed in and the list on the screen.
        AccountsApp.SignIn(bob.Host, "bob@example.com", SharingApp.Password, automatic: false);
        Assert.True(bob.Host.RunUntil(() => bob.Host.IsShown("SharedImportForm"), 5));
        return bob;
    }

    /// <summary>
    /// Rows are numbered from 1 and keep any tick they already have. The wait ends as soon as the
    /// message is no longer a "Please Wait" text, whether the import worked or not, so callers must
    /// check the message themselves.
    /// </summary>
    private static void Import(SharingDevice device, params int[] rows)
    {
        foreach (var row in rows)
        {
            device.Host.Get<Toggle>($"SharedInboxObject#{row}/Checkbox1").IsOn = true;
        }
        Assert.True(device.Host.Click("SharedImportForm/ImportInbox"));
        Assert.True(device.Host.RunUntil(() => !Importing(device), 30), device.Text(Message));
    }

    private static bool Importing(SharingDevice device) =>
        device.Text(Message).StartsWith("Please Wait", StringComparison.Ordinal);

    [Fact]
    public void TickedSharesAreImportedInTurnAndAreNotOfferedAgainAtTheNextSignIn()
    {
        var bob = SharedWithBob("Calm", "Dawn");
        // Newest share first.
        Assert.Equal("Ann Shared the Audio Program \u201CDawn\u201D with you :Program 1", bob.Text("SharedInboxObject#1/FileName1"));
        Assert.Equal("Ann Shared the Audio Program \u201CCalm\u201D with you :Program 0", bob.Text("SharedInboxObject#2/FileName1"));

        // Rows are worked through from the top: Dawn first, then Calm. As each merge puts its
        // program in front, Calm ends up leading.
        Import(bob, 1, 2);

        Assert.Equal(SharingMessages.ShareImported, bob.Text(Message));
        // Each merge puts its program first: the row imported last leads.
        Assert.Equal(["Calm By Ann Lee", "Dawn By Ann Lee"], bob.Names());
        // Bob had no inbox: the first merge makes it without a backup, the second backs it up.
        Assert.Single(bob.Backups());

        // An imported share leaves the list, unticked: a second press imports nothing.
        var rows = bob.Host.Find("SharedImportForm/SharedScroll/SharedContent")!.Children.Skip(1).ToArray();
        Assert.Equal(2, rows.Length);
        Assert.All(rows, row => Assert.False(row.ActiveSelf));
        Assert.All(rows, row => Assert.False(row.Child("Checkbox1")!.Get<Toggle>()!.IsOn));
        // The unticking matters here: a hidden row that kept its tick would be imported a second
        // time by this press.
        Assert.True(bob.Host.Click("SharedImportForm/ImportInbox"));
        Assert.Equal(SharingMessages.SelectSomething, bob.Text(Message));
        Assert.Equal(["Calm By Ann Lee", "Dawn By Ann Lee"], bob.Names());
        Assert.Single(bob.Backups());

        // The shares stay on the service, but this device knows they are in the inbox: the next
        // sign-in does not offer them again, and a share sent since is offered alone.
        Assert.True(bob.Host.Click("SharedImportForm/OpenHome"));
        bob.SignIn("bob@example.com");
        // Nothing is expected to happen, so there is no condition to wait for. The test lets as
        // much time pass as the other sign-ins allow for the form to appear.
        bob.Host.Run(5);
        Assert.False(bob.Host.IsShown("SharedImportForm"));
        Assert.True(bob.Host.Click("HomeForm/LogOutButton"));

        // A new device has its own empty data folder, so Dusk is alone in this inbox and is played
        // from row 1.
        var ann = _app.Device();
        ann.SignIn("ann@example.com");
        ann.LayOutProgram("Dusk");
        ann.PlayFromInbox(1);
        ann.Share("bob@example.com", "Program 2");
        Assert.True(ann.Host.IsShown("ShareSuccessForm"), ann.Text("ShareOKForm/shareerror"));
        bob.SignIn("bob@example.com");
        Assert.True(bob.Host.RunUntil(() => bob.Host.IsShown("SharedImportForm"), 5));
        Assert.Equal("Ann Shared the Audio Program \u201CDusk\u201D with you :Program 2", bob.Text("SharedInboxObject#1/FileName1"));
        Assert.False(bob.Host.IsShown("SharedInboxObject#2"));
        Import(bob, 1);

        Assert.Equal(["Dusk By Ann Lee", "Calm By Ann Lee", "Dawn By Ann Lee"], bob.Names());
        // The first of the three merges found no inbox to back up; the second and the third each
        // added a backup.
        Assert.Equal(2, bob.Backups().Length);
        // Three programs with ten recordings each.
        Assert.Equal(30, Directory.GetFiles(bob.Data.File("Recordings")).Length);
    }

    [Fact]
    public void TheRowsOfOneUserAreGoneWhenTheNextSignsInWithoutShares()
    {
        var bob = SharedWithBob("Calm");
        Assert.NotNull(bob.Host.Find("SharedInboxObject#1"));
        Assert.True(bob.Host.Click("SharedImportForm/OpenHome"));

        // Ann has an account but nothing shared with her.
        bob.SignIn("ann@example.com");
        bob.Host.Run(5);
        Assert.False(bob.Host.IsShown("SharedImportForm"));
        // The form is shown by force, since it does not open without shares. The point is that the
        // row left from Bob's sign-in no longer exists, so Ann cannot see or import it.
        bob.Host.Find("SharedImportForm")!.SetActive(true);

        Assert.Null(bob.Host.Find("SharedInboxObject#1"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("5[Bob[f.flz[Hi\\6[Cy[g.flz[Yo")]
    public void NothingTickedAsksForAChoice(string records)
    {
        using var app = new OfflineApp();
        var host = app.Start();
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm"), 5));
        host.Get<AudioControls>("LoginForm/LoginNow").FillSharedRows(Base64Text.Encode(records));
        host.Find("SharedImportForm")!.SetActive(true);

        Assert.True(host.Click("SharedImportForm/ImportInbox"));

        Assert.Equal(SharingMessages.SelectSomething, host.Get<Label>(Message).Text);
        Assert.False(host.IsShown("SharedImportForm/DownloadProgress"));
    }

    [Fact]
    public void AShareThatIsGoneSaysSoAndItsRemovalIsRefused()
    {
        var bob = _app.Account("bob@example.com", "Bob");
        // No share with id 999 exists on the service, so the row can be ticked, but both the
        // download and the removal are answered with an error.
        bob.Host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode("999[Cy[9_share.flz[Hi"));
        bob.Host.Find("SharedImportForm")!.SetActive(true);

        Import(bob, 1);

        Assert.Equal(SharingMessages.ShareNotFound("Cy"), bob.Text(Message));
        // The failed import must not create an inbox for an account that had none.
        Assert.False(File.Exists(bob.InboxPath));
        Assert.False(bob.Host.IsShown("SharedImportForm/DownloadProgress"));
        // A share that was not imported stays listed and ticked, to try again.
        Assert.True(bob.Host.Get<Toggle>("SharedInboxObject#1/Checkbox1").IsOn);

        Assert.True(bob.Host.Click("SharedInboxObject#1/DeleteSharedObject1"));
        Assert.True(bob.Host.Click("SharedImportForm/DeleteConfirm/DeleteYes"));
        Assert.True(bob.Host.RunUntil(() => !bob.Host.IsShown("SharedImportForm/DeleteConfirm"), 10));

        Assert.Equal("Error Unable to Remove Audio Program. This shared program was not found. It may have been removed already.", bob.Text(Message));
        // The row goes only when the service confirms the removal; after a refusal it stays
        // listed.
        Assert.True(bob.Host.IsShown("SharedInboxObject#1"));
    }

    [Fact]
    public void ADeleteAsksFirstAndOnceTheServiceRemovedTheShareItsRowGoes()
    {
        var bob = SharedWithBob("Calm");
        // Keeps hold of the row itself, so that its own flag can be checked after the removal has
        // hidden it.
        var row = bob.Host.Find("SharedInboxObject#1")!;

        Assert.True(bob.Host.Click("SharedInboxObject#1/DeleteSharedObject1"));
        Assert.True(bob.Host.IsShown("SharedImportForm/DeleteConfirm"));
        Assert.Equal(SharingMessages.DeleteQuestion, bob.Text(Message));
        Assert.True(bob.Host.Click("SharedImportForm/DeleteConfirm/DeleteNo"));
        Assert.False(bob.Host.IsShown("SharedImportForm/DeleteConfirm"));
        // Answering no also takes the question's text off the message label, which it shares with
        // the import.
        Assert.Equal(string.Empty, bob.Text(Message));

        Assert.True(bob.Host.Click("SharedInboxObject#1/DeleteSharedObject1"));
        Assert.True(bob.Host.Click("SharedImportForm/DeleteConfirm/DeleteYes"));
        Assert.Equal(SharingMessages.Removing, bob.Text(Message));
        // Leaving the form does not lose the removal.
        Assert.True(bob.Host.Click("SharedImportForm/OpenHome"));
        Assert.True(bob.Host.RunUntil(() => bob.Text(Message) != SharingMessages.Removing, 10));

        Assert.Equal(SharingMessages.Removed, bob.Text(Message));
        Assert.False(row.ActiveSelf);
        // The form was left while the removal ran, so asking whether the question is shown would
        // prove nothing; its own flag is read instead.
        Assert.False(bob.Host.Find("SharedImportForm/DeleteConfirm")!.ActiveSelf);
        // Unlike an imported share, a removed one is gone from the service, so the next sign-in
        // has nothing to offer.
        bob.SignIn("bob@example.com");
        bob.Host.Run(5);
        Assert.False(bob.Host.IsShown("SharedImportForm"));
    }

    [Fact]
    public void TheFormReturnsToWhereItWasOpenedFromAndSoDoesTheBackKey()
    {
        using var app = new OfflineApp();
        var host = app.Start();
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm"), 5));
        host.Find("LoginForm")!.SetActive(false);
        var shared = host.Get<SharedControl>("Scripts/SharedScript");
        host.Find("SettingsForm")!.SetActive(true);

        // The settings screen's button; nothing is shared yet.
        Assert.True(host.Click("SettingsForm/OpenShared"));
        // The forms are compared together, so that a failure shows the state of them all and a
        // form left open beneath another is noticed.
        Assert.Equal((false, true), (host.IsShown("SettingsForm"), host.IsShown("SharedImportForm")));
        Assert.Equal(SharingMessages.NoShares, host.Get<Label>(Message).Text);
        // The button's caption names the form it leads back to: "Settings" here and "Home" further
        // down, where the form opened over the home form.
        Assert.Equal("Settings", host.Get<Button>("SharedImportForm/OpenHome").Caption);
        Assert.True(host.Click("SharedImportForm/OpenHome"));
        Assert.Equal((true, false, false), (host.IsShown("SettingsForm"), host.IsShown("SharedImportForm"), host.IsShown("HomeForm")));
        Assert.True(host.Click("SettingsForm/OpenShared"));
        host.HoldBack(0.1);
        Assert.Equal((true, false, false), (host.IsShown("SettingsForm"), host.IsShown("SharedImportForm"), host.IsShown("HomeForm")));

        // Opened by itself after a sign-in, over the home form: back leads home again.
        host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode("5[Bob[f.flz[Hi"));
        host.Find("SettingsForm")!.SetActive(false);
        host.Find("HomeForm")!.SetActive(true);
        host.Run(0.1);
        Assert.Equal((false, true), (host.IsShown("HomeForm"), host.IsShown("SharedImportForm")));
        Assert.Equal("Home", host.Get<Button>("SharedImportForm/OpenHome").Caption);
        Assert.True(host.Click("SharedImportForm/OpenHome"));
        Assert.Equal((true, false, false), (host.IsShown("HomeForm"), host.IsShown("SharedImportForm"), host.IsShown("SettingsForm")));
        host.Find("HomeForm")!.SetActive(false);
        host.Find("SettingsForm")!.SetActive(true);

        // The same round trip through the methods instead of the buttons: both BackForm and
        // OpenShareForm(false) close the form and bring back the settings screen it was opened
        // from.
        shared.OpenShareForm(true);
        Assert.Equal((false, true), (host.IsShown("SettingsForm"), host.IsShown("SharedImportForm")));
        shared.BackForm();
        Assert.Equal((true, false), (host.IsShown("SettingsForm"), host.IsShown("SharedImportForm")));
        shared.OpenShareForm(true);
        shared.OpenShareForm(false);
        Assert.Equal((true, false), (host.IsShown("SettingsForm"), host.IsShown("SharedImportForm")));

        host.Find("SettingsForm")!.SetActive(false);
        // With the settings screen hidden, the form has no settings to return to and leads home.
        // ImportOK(false) shows the home form too, even though the shares form is already closed
        // by then.
        shared.ImportOK(true);
        Assert.True(host.IsShown("SharedImportForm"));
        shared.BackForm();
        Assert.Equal((true, false), (host.IsShown("HomeForm"), host.IsShown("SharedImportForm")));
        host.Find("HomeForm")!.SetActive(false);
        shared.ImportOK(false);
        Assert.True(host.IsShown("HomeForm"));

        host.Find("HomeForm")!.SetActive(false);
        // The form is switched on directly, so no opening method has run just before it; the back
        // key must still lead to the home form.
        host.Find("SharedImportForm")!.SetActive(true);
        // Past the back key's debounce since its first press.
        host.Run(2);
        host.HoldBack(0.1);
        Assert.Equal((true, false), (host.IsShown("HomeForm"), host.IsShown("SharedImportForm")));
    }

    [Fact]
    public async Task AShareIsMergedIntoTheInboxOfTheUserWhoImportedIt()
    {
        // Uses a server with scripted replies, because the reply has to be held back until the
        // account has changed.
        await using var service = await AccountsReplyServer.StartAsync();
        var config = new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key", ArchivePasswordPrefix = SharingApp.Prefix, ArchivePasswordSuffix = SharingApp.Suffix };
        var document = System.Text.Encoding.UTF8.GetBytes(Inbox.InboxSamples.Document("Calm"));
        // The archive's password is made for Ann's address. An import that took the address of
        // whoever is signed in at the end could not open it.
        service.Reply("shareImport", new Platform.HostileArchive().Add("sharesettings.xml", document, ArchivePassword.Share(config, "ann@example.com")).ToBytes());
        service.Hold("shareImport");
        // The automatic sign-in file is written before the app starts, so the device comes up
        // signed in as user 7.
        using var device = new SharingDevice(config, layout: d => AutoLoginFile.Write(d.Data.File("ui"), "ann@example.com", true, "7", "Ann", "Lee"));
        device.Host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode("5[Bob[7_share.flz[Hi"));
        device.Host.Find("SharedImportForm")!.SetActive(true);
        device.Host.Get<Toggle>("SharedInboxObject#1/Checkbox1").IsOn = true;
        Assert.True(device.Host.Click("SharedImportForm/ImportInbox"));

        // Someone else signs in while the share downloads.
        device.Stat.userID = "8";
        device.Stat.emailaddress = "cy@example.com";
        service.Release("shareImport");
        Assert.True(device.Host.RunUntil(() => !Importing(device), 20));

        Assert.Equal(SharingMessages.ShareImported, device.Text(Message));
        Assert.True(File.Exists(device.Data.File("7inboxsettings.xml")));
        Assert.False(File.Exists(device.Data.File("8inboxsettings.xml")));
    }
}
