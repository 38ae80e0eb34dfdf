/*
 * Drives the settings screen through a headless host and checks what closing it does to the forms
 * shown, the state in memory and the remembered sign-in file. One class starts a SettingsApp and
 * signs in against it; the other writes the sign-in file itself and scripts the updateUser reply,
 * so that it can also send an empty one. xUnit makes a new instance for a test case and awaits
 * InitializeAsync before the body, so the fields set there are ready and nothing carries over. The
 * update tests open settings, edit a field, click SettingsHome and run frames until LogoWaiting is
 * gone.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Accounts;

namespace Solvenna.Core.Tests.Settings;

/// <summary>The settings screen with the real service: the details, automatic sign-in, the profile update and leaving.</summary>
public sealed class SettingsScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, because a field initializer cannot await; null! only quiets the
    /// compiler until then.
    /// </summary>
    private SettingsApp _app = null!;

    public async Task InitializeAsync() => _app = await SettingsApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Fact]
    public void WithAutomaticSignInOffTheToggleIsHiddenAndClosingLeavesTheFileAlone()
    {
        using var host = _app.SignedIn(automatic: false, appVersion: "2.0");
        var before = File.ReadAllBytes(_app.AutoLoginPath);
        // Equal bytes alone would also pass if the file were rewritten with the same content.
        // Setting the write time back to 2020 makes a rewrite visible, as the year would then
        // change.
        File.SetLastWriteTimeUtc(_app.AutoLoginPath, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        SettingsApp.OpenSettings(host);
        Assert.Equal("App Version: 2.0", SettingsApp.Text(host, "SettingsForm/AppVersion"));
        Assert.False(host.IsShown("SettingsForm/ObjectSettings/EnableLoginCheck"));
        Assert.Equal((SettingsApp.Email, "Ann", "Lee"), (
            SettingsApp.Text(host, "SettingsForm/ObjectSettings/Email"),
            SettingsApp.Text(host, "SettingsForm/ObjectSettings/FirstName"),
            SettingsApp.Text(host, "SettingsForm/ObjectSettings/LastName")));

        // Unchanged details close at once.
        Assert.True(host.Click("SettingsForm/SettingsHome"));
        // No frames are run after the click, so the close has to be finished by the time Click
        // returns.
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("SettingsForm"));
        Assert.Equal(before, File.ReadAllBytes(_app.AutoLoginPath));
        Assert.Equal(2020, File.GetLastWriteTimeUtc(_app.AutoLoginPath).Year);
    }

    [Fact]
    public void SwitchingAutomaticSignInOffKeepsTheAddressAndFourEmptyLinesAndTheNextStartAsksToSignIn()
    {
        using (var host = _app.SignedIn(automatic: true))
        {
            SettingsApp.OpenSettings(host);
            Assert.True(host.IsShown("SettingsForm/ObjectSettings/EnableLoginCheck"));
            Assert.True(host.Get<Toggle>("SettingsForm/ObjectSettings/EnableLoginCheck").IsOn);

            host.Get<Toggle>("SettingsForm/ObjectSettings/EnableLoginCheck").IsOn = false;
            Assert.True(host.Click("SettingsForm/SettingsHome"));

            Assert.True(host.IsShown("HomeForm"));
            Assert.False(SettingsApp.Stat(host).AutoLogin);
        }
        // The first line feed ends the address line and the other four are the empty lines, five
        // in all. The whole text is compared, so a carriage return or a missing last line feed
        // fails.
        Assert.Equal(Base64(SettingsApp.Email) + "\n\n\n\n\n", File.ReadAllText(_app.AutoLoginPath));

        // A second host starts on the file just checked: with no automatic sign-in it stops at the
        // login form, yet the address is still filled in from the first line.
        using var next = _app.Start();
        Assert.True(next.IsShown("LoginForm"));
        Assert.Equal(SettingsApp.Email, next.Get<TextInput>("LoginForm/UserID").Text);
    }

    [Fact]
    public void ChangedDetailsAreSentAndTheScreenStaysUntilTheyAreTaken()
    {
        using var host = _app.SignedIn(automatic: true);
        SettingsApp.OpenSettings(host);
        host.Get<TextInput>("SettingsForm/ObjectSettings/Email").Text = "ann.lee@example.org";
        host.Get<TextInput>("SettingsForm/ObjectSettings/FirstName").Text = "Annie";

        Assert.True(host.Click("SettingsForm/SettingsHome"));
        // Read before any frame runs, so the message and the busy indicator must be set within the
        // click itself, while the update is still unanswered.
        Assert.Equal("Updating User Info...", SettingsApp.Text(host, "SettingsForm/problemerrormsg"));
        Assert.True(host.IsShown("SettingsForm"));
        Assert.True(host.IsShown("LogoWaiting"));

        // Waits for both conditions, since the home form alone could appear with the indicator
        // still up. If the limit of 10 runs out, the screen's own message becomes the failure
        // text.
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && !host.IsShown("LogoWaiting"), 10), SettingsApp.Text(host, "SettingsForm/problemerrormsg"));
        Assert.False(host.IsShown("SettingsForm"));
        var stat = SettingsApp.Stat(host);
        // The last name was not edited, so "Lee" shows that an untouched field comes through the
        // update unchanged.
        Assert.Equal(("ann.lee@example.org", "Annie", "Lee"), (stat.emailaddress, stat.firstname, stat.lastname));
        var remembered = AutoLoginFile.Read(_app.AutoLoginPath)!;
        Assert.Equal(new AutoLoginFile.Remembered("ann.lee@example.org", true, stat.userID, "Annie", "Lee"), remembered);
        Assert.Equal(5, File.ReadAllLines(_app.AutoLoginPath).Length);
    }

    [Fact]
    public void ARefusedUpdateShowsTheServicesWordsAndTheNextCloseLeavesWithoutSendingAgain()
    {
        using var host = _app.SignedIn(automatic: false);
        SettingsApp.OpenSettings(host);
        host.Get<TextInput>("SettingsForm/ObjectSettings/Email").Text = "not an address";

        Assert.True(host.Click("SettingsForm/SettingsHome"));
        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10));

        Assert.True(host.IsShown("SettingsForm"));
        var message = SettingsApp.Text(host, "SettingsForm/problemerrormsg");
        Assert.NotEqual("Updating User Info...", message);
        // Looks just for "mail" in either case, so the service may reword its refusal as long as
        // it still mentions the address.
        Assert.Contains("mail", message, StringComparison.OrdinalIgnoreCase);
        // The refusal sets this flag and the next close clears it. The rejected address was not
        // taken back by the test, so the second click cannot count as a close with unchanged
        // details.
        Assert.True(SettingsApp.Settings(host).confirmclose);
        Assert.Equal(SettingsApp.Email, SettingsApp.Stat(host).emailaddress);

        // The next close just leaves: nothing is shown as sent, and the details stay as they were.
        Assert.True(host.Click("SettingsForm/SettingsHome"));
        Assert.True(host.IsShown("HomeForm"));
        // An update that is sent shows the indicator before Click returns, so its absence here
        // means that no second one was started.
        Assert.False(host.IsShown("LogoWaiting"));
        Assert.Equal(string.Empty, SettingsApp.Text(host, "SettingsForm/problemerrormsg"));
        Assert.False(SettingsApp.Settings(host).confirmclose);
        Assert.Equal(SettingsApp.Email, SettingsApp.Stat(host).emailaddress);
    }

    [Fact]
    public void TheBackKeyClosesTheScreenAndTheDetailsPanelIsRaisedOnlyOnce()
    {
        using var host = _app.SignedIn(automatic: false);
        var panel = host.Find("SettingsForm/ObjectSettings")!;
        // Taken before the first opening. After two openings the panel must stand at built + 64;
        // raising it at each opening would give built + 128.
        var built = panel.LocalPosition.Y;

        SettingsApp.OpenSettings(host);
        host.HoldBack(0.05);
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("SettingsForm"));
        host.Run(2.1);
        SettingsApp.OpenSettings(host);

        Assert.Equal(built + 64, panel.LocalPosition.Y);
        Assert.True(host.IsShown("SettingsForm/ExportButton"));
        Assert.True(host.IsShown("SettingsForm/ImortButton"));
    }

    /// <summary>
    /// Base64 of the UTF-8 bytes, with no line breaks: "Ann" gives "QW5u".
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));
}

/// <summary>Replies the real service never gives, from a scripted loopback service.</summary>
public sealed class SettingsReplyTests : IAsyncLifetime
{
    private AccountsReplyServer _server = null!;
    private readonly Support.TempDataDirectory _data = new();

    public async Task InitializeAsync() => _server = await AccountsReplyServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is removed. The host is a using local of the
        // test, so it is already disposed by now.
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("Error|That e-mail address is taken.")]
    public void AnUpdateThatIsNotTakenEndsTheWaitAndTheNextCloseSendsNothing(string reply)
    {
        // Must be written before the host is built, so that start-up finds a remembered user and
        // goes to the home form.
        AutoLoginFile.Write(_data.File("ui"), "ann@example.org", true, "Ann17", "Ann", "Lee");
        _server.Reply("updateUser", reply);
        using var host = new Hosting.HeadlessHost(_data.Path, new AppConfig { BaseAddress = _server.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && !host.IsShown("LogoWaiting"), 10));
        SettingsApp.OpenSettings(host);
        host.Get<TextInput>("SettingsForm/ObjectSettings/FirstName").Text = "Annie";

        Assert.True(host.Click("SettingsForm/SettingsHome"));
        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10), "the busy indicator never ended");

        Assert.True(host.IsShown("SettingsForm"));
        // An empty reply gives the screen's own connection text, while "Error|text" shows only
        // what follows the bar.
        Assert.Equal(reply.Length == 0 ? "Error Unable to connect to server. Check internet." : "That e-mail address is taken.",
            SettingsApp.Text(host, "SettingsForm/problemerrormsg"));
        Assert.True(host.Click("SettingsForm/SettingsHome"));
        Assert.True(host.IsShown("HomeForm"));
        // Leaves time for a wrongly sent second update to reach the server before the calls are
        // counted; the one expected call is that of the first click.
        host.Run(0.5);
        Assert.Equal(1, _server.Calls("updateUser"));
        Assert.Equal("Ann", SettingsApp.Stat(host).firstname);
    }
}
