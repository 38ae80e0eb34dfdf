/*
 * Checks what happens to a user remembered in the automatic sign-in file across start, sign-out
 * and the later check with the service. Tests using AccountsApp run against an account server,
 * those using AccountsReplyServer script the replies and count the calls, and the last runs
 * offline. Most write the file before starting a host, because start-up is when it is read. The
 * remembered user reaches the home form at once, and the verification request follows about seven
 * seconds later, so the lengths of the runs are chosen around that delay.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Accounts;

public sealed class RememberedUserTests
{
    [Fact]
    public async Task SignOutEndsAutomaticSignInAndTheNextStartOffersTheEmail()
    {
        await using var app = await AccountsApp.StartAsync();
        var first = app.Start();
        AccountsApp.CreateAccount(first, "ann@example.com", "correct horse", "Ann", "Lee");
        Assert.True(first.Click("HomeForm/LogOutButton"));
        AccountsApp.SignIn(first, "ann@example.com", "correct horse", automatic: true);
        // Automatic sign-in leaves five lines in the file; the sign-out below has to cut them down
        // to the e-mail line alone.
        Assert.Equal(5, File.ReadAllLines(app.AutoLoginPath).Length);

        Assert.True(first.Click("HomeForm/LogOutButton"));
        Assert.Equal(AccountMessages.LoggedOut, first.Get<Label>("LoginForm/ErrorText").Text);
        Assert.True(first.IsShown("LoginForm"));
        // Sign-out leaves the id empty, not null. A rejected verification leaves null, as the next
        // test expects.
        Assert.Equal(string.Empty, AccountsApp.Stat(first).userID);
        Assert.Equal(string.Empty, first.Get<TextInput>("LoginForm/UserPassword").Text);
        Assert.False(AccountsApp.Stat(first).AutoLogin);
        Assert.False(first.Get<Toggle>("LoginForm/AutoConnectCheck").IsOn);
        Assert.Equal([Base64Text.Encode("ann@example.com")], File.ReadAllLines(app.AutoLoginPath));

        var second = app.Start();
        Assert.True(second.IsShown("LoginForm"));
        Assert.False(second.IsShown("HomeForm"));
        Assert.Equal("ann@example.com", second.Get<TextInput>("LoginForm/UserID").Text);
        // Twelve seconds go well past the verification delay, so an automatic sign-in that only
        // shows itself late would still be caught.
        second.Run(12);
        var stat = AccountsApp.Stat(second);
        Assert.True(string.IsNullOrEmpty(stat.userID));
        Assert.False(stat.AutoLogin);
        Assert.False(stat.validuser);
        Assert.True(second.IsShown("LoginForm"));
    }

    [Fact]
    public async Task FailedVerificationShowsTheServiceMessageOnTheSignInFormAndKeepsTheFile()
    {
        await using var app = await AccountsApp.StartAsync();
        // This test creates no account with that id, so the service turns it down when the app
        // asks about it.
        AutoLoginFile.Write(app.AutoLoginPath, "gone@example.com", true, "NoSuchUser42", "Gone", "Away");
        // The bytes are compared again at the end: a rejected verification signs the user out but
        // must not rewrite or delete the file.
        var remembered = File.ReadAllBytes(app.AutoLoginPath);

        var host = app.Start();
        Assert.True(host.IsShown("HomeForm"));
        // Five seconds is short of the seven-second delay, so the user must still be on the home
        // form. The wait that follows covers the moment of rejection.
        host.Run(5);
        Assert.True(host.IsShown("HomeForm"));
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm"), 10));

        Assert.False(host.IsShown("HomeForm"));
        Assert.Equal("Your saved sign-in is no longer valid. Please sign in again.", host.Get<Label>("LoginForm/ErrorText").Text);
        var stat = AccountsApp.Stat(host);
        Assert.Null(stat.userID);
        Assert.Null(stat.emailaddress);
        Assert.False(stat.AutoLogin);
        Assert.False(stat.validuser);
        Assert.Equal(remembered, File.ReadAllBytes(app.AutoLoginPath));
    }

    [Fact]
    public async Task UnreachableServiceNeverSignsTheRememberedUserOut()
    {
        await using var app = await AccountsApp.StartAsync();
        AutoLoginFile.Write(app.AutoLoginPath, "gone@example.com", true, "NoSuchUser42", "Gone", "Away");
        var host = app.Start();
        // The server stops only after start-up has got as far as this flag reading false. The 15
        // seconds run afterwards include the time when verification falls due, so the request
        // meets a stopped server.
        Assert.True(host.RunUntil(() => !AccountsApp.Stat(host).checkifuserisvalid, 5));
        await app.Server.StopAsync();

        host.Run(15);

        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LoginForm"));
        // Failing to reach the service is not a rejection: the id stays although nobody could
        // confirm it.
        Assert.Equal("NoSuchUser42", AccountsApp.Stat(host).userID);
    }

    [Fact]
    public async Task VerificationRunsOnceAboutSevenSecondsAfterItStarts()
    {
        await using var service = await AccountsReplyServer.StartAsync();
        service.Reply("getValidUser", "Success|ok|");
        using var data = new TempDataDirectory();
        AutoLoginFile.Write(data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });

        // The state counts the user as valid from the file alone, before the service has been
        // asked. This moment is the start of the measured delay.
        Assert.True(host.RunUntil(() => AccountsApp.Stat(host).validuser, 5));
        Assert.True(host.IsShown("HomeForm"));
        var started = host.Clock.RealTime;
        Assert.True(host.RunUntil(() => service.Calls("getValidUser") > 0, 10));
        // If validuser was first seen at 2.4 seconds, the call must be seen between 9.3 and 9.6.
        // The narrow margin leaves room for the step in which the condition is checked.
        Assert.InRange(host.Clock.RealTime - started, 6.9, 7.2);

        // Every instance on the home form runs the check on every step; one verification is all.
        host.Run(30);
        Assert.Equal(1, service.Calls("getValidUser"));
        Assert.True(host.IsShown("HomeForm"));
    }

    /// <summary>
    /// The first field is the status and the second the message for the user. Anything but an exact
    /// Success in the first field is a refusal.
    /// </summary>
    private const string NotValid = "Error|Your saved sign-in is no longer valid. Please sign in again.";

    [Fact]
    public async Task LateVerificationReplyLeavesTheNextUserSignedIn()
    {
        await using var service = await AccountsReplyServer.StartAsync();
        service.Reply("getValidUser", NotValid);
        service.Reply("getLogin", "Success|Signed in|Bob9|Bob|Ray|");
        // A held reply keeps the request open although the call is already counted, which lets the
        // test change users before the answer arrives.
        service.Hold("getValidUser");
        using var data = new TempDataDirectory();
        AutoLoginFile.Write(data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && AccountsApp.Stat(host).validuser, 5));
        Assert.True(host.FramesUntil(() => service.Calls("getValidUser") > 0));

        // Ann signs out and Bob signs in while the verification of Ann is on its way.
        Assert.True(host.Click("HomeForm/LogOutButton"));
        host.Get<TextInput>("LoginForm/UserID").Text = "bob@example.com";
        host.Get<TextInput>("LoginForm/UserPassword").Text = "bobs secret";
        Assert.True(host.Click("LoginForm/LoginNow"));
        // The state record is fetched once and read again after Bob's sign-in and after the late
        // reply, so the test relies on the app changing this same object.
        var stat = AccountsApp.Stat(host);
        Assert.True(host.FramesUntil(() => stat.userID == "Bob9" && host.IsShown("HomeForm")));
        service.Release("getValidUser");
        // Nothing in flight means the late rejection has come back; one more second gives it time
        // to have any effect before the checks.
        Assert.True(host.FramesUntil(() => host.Scheduler.InFlight == 0));
        host.Run(1);

        // The rejection was about Ann17, so it must neither clear Bob's details nor send him back
        // to the sign-in form.
        Assert.Equal(("Bob9", "bob@example.com"), (stat.userID, stat.emailaddress));
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LoginForm"));
    }

    [Fact]
    public async Task NoVerificationOnceTheRememberedUserHasSignedOut()
    {
        await using var service = await AccountsReplyServer.StartAsync();
        // The scripted answer is a rejection, so a verification sent by mistake could also disturb
        // the guest, not only raise the call count.
        service.Reply("getValidUser", NotValid);
        using var data = new TempDataDirectory();
        AutoLoginFile.Write(data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && AccountsApp.Stat(host).validuser, 5));

        // Before the verification is sent, Ann signs out and goes on as a guest.
        Assert.True(host.Click("HomeForm/LogOutButton"));
        Assert.True(host.Click("LoginForm/GuestAccess"));
        // Twelve seconds outlast the delay, counted from validuser turning true, so a request
        // still waiting to go out would have been sent by now.
        host.Run(12);

        Assert.Equal(0, service.Calls("getValidUser"));
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LoginForm"));
        Assert.True(AccountsApp.Stat(host).guestaccess);
    }

    /// <summary>
    /// The ids contain a parent path, a blank, a slash, or a very long run of letters. Each file
    /// asks for automatic sign-in, yet the id is refused and only the e-mail address is used, to
    /// fill the form.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("has space")]
    [InlineData("a/b")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void AutoLoginFileNamingAnOddUserIdRemembersOnlyTheEmail(string userId)
    {
        using var app = new OfflineApp();
        AutoLoginFile.Write(app.Data.File("ui"), "ann@example.com", true, userId, "Ann", "Lee");
        var host = app.Start();

        // Waiting for either form ends the run as soon as start-up has decided, so a wrong turn to
        // the home form fails on the next check.
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") || host.IsShown("HomeForm"), 5));

        Assert.True(host.IsShown("LoginForm"));
        Assert.Equal("ann@example.com", host.Get<TextInput>("LoginForm/UserID").Text);
        // Null shows that the odd id never became the current user, since a sign-out would have
        // left an empty string.
        Assert.Null(AccountsApp.Stat(host).userID);
        Assert.False(AccountsApp.Stat(host).AutoLogin);
    }
}
