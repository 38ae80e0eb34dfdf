/*
 * Drives the sign-in form as a user would and checks the state record, the visible forms, the
 * remembered file and the log. Each test starts its own AccountsApp with a running account server,
 * then one or more hosts; later hosts in the same test see the file the earlier ones left.
 * Accounts are made through the app, which signs the new user in, so tests log out before signing
 * in again. The state record is read through AccountsApp.Stat, and stopping the server stands for
 * a lost connection.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Accounts;

public sealed class SignInTests
{
    [Fact]
    public async Task SignInWithAutomaticSignInOffAfterARunWithItOnRemembersOnlyTheEmail()
    {
        await using var app = await AccountsApp.StartAsync();
        var first = app.Start();
        AccountsApp.CreateAccount(first, "ann@example.com", "correct horse", "Ann", "Lee");
        Assert.True(first.Click("HomeForm/LogOutButton"));
        AccountsApp.SignIn(first, "ann@example.com", "correct horse", automatic: true);
        // The five lines prove that the first run really did turn automatic sign-in on; without
        // that the rest of the test would show nothing.
        Assert.Equal(5, File.ReadAllLines(app.AutoLoginPath).Length);

        var second = app.Start();
        // The second host finds the remembered user in the file and opens the home form without
        // the sign-in form being filled in.
        Assert.True(second.IsShown("HomeForm"));
        Assert.True(second.Click("HomeForm/LogOutButton"));
        AccountsApp.SignIn(second, "ann@example.com", "correct horse", automatic: false);
        Assert.True(second.IsShown("HomeForm"));

        var lines = File.ReadAllLines(app.AutoLoginPath);
        // Both the sign-out and the sign-in with the option off have passed by now, and just the
        // e-mail address may remain, as one Base64 line.
        Assert.Equal(new[] { Convert.ToBase64String("ann@example.com"u8.ToArray()) }, lines);
        Assert.DoesNotContain(lines, l => l.Contains(Convert.ToBase64String("correct horse"u8.ToArray()), StringComparison.Ordinal));

        // A third start shows the effect of that file: the address is offered, but nobody is
        // signed in.
        var third = app.Start();
        Assert.True(third.IsShown("LoginForm"));
        Assert.False(third.IsShown("HomeForm"));
        Assert.Equal("ann@example.com", third.Get<TextInput>("LoginForm/UserID").Text);
    }

    [Fact]
    public async Task SignInFillsTheStateRecordAndHomeForm()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        AccountsApp.CreateAccount(host, "ann@example.com", "correct horse", "Ann", "Lee");
        // The id is taken while the new account is signed in, because sign-out empties it. Signing
        // in again must bring back the same one.
        var id = AccountsApp.Stat(host).userID;
        Assert.True(host.Click("HomeForm/LogOutButton"));

        AccountsApp.SignIn(host, "ann@example.com", "correct horse", automatic: false);

        var stat = AccountsApp.Stat(host);
        Assert.Equal(id, stat.userID);
        Assert.Equal(("ann@example.com", "Ann", "Lee"), (stat.emailaddress, stat.firstname, stat.lastname));
        Assert.True(stat.validuser);
        Assert.False(host.IsShown("LoginForm"));
        Assert.True(host.IsShown("HomeForm"));
        Assert.Equal("Welcome Ann!", host.Get<Label>("HomeForm/WelcomeText").Text);
        Assert.True(host.IsShown("HomeForm/Settings"));
        Assert.True(host.IsShown("HomeForm/LogOutButton"));
        Assert.False(host.IsShown("HomeForm/LoginButton"));
        Assert.False(stat.ShareFormShow);
        // The four seconds give the import form time to open by itself after sign-in, which it
        // must not do.
        host.Run(4);
        Assert.False(host.IsShown("SharedImportForm"));
    }

    [Fact]
    public async Task WrongPasswordShowsTheServiceMessageWithoutTagsAndGivesTheFormBack()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        AccountsApp.CreateAccount(host, "ann@example.com", "correct horse", "Ann");
        Assert.True(host.Click("HomeForm/LogOutButton"));

        // Automatic sign-in is asked for on purpose: if a failed attempt were remembered, the file
        // would grow beyond its e-mail line.
        AccountsApp.SignIn(host, "ann@example.com", "wrong horse", automatic: true);

        Assert.True(host.IsShown("LoginForm"));
        Assert.False(host.IsShown("HomeForm"));
        Assert.Equal("The e-mail address or password is not correct. Please try again, or reset your password.",
            host.Get<Label>("LoginForm/ErrorText").Text);
        // The id is empty from the sign-out before, and the failed attempt must leave it so.
        Assert.Equal(string.Empty, AccountsApp.Stat(host).userID);
        // The sign-out before left the e-mail line alone; the failed sign-in writes nothing.
        Assert.Equal([Base64Text.Encode("ann@example.com")], File.ReadAllLines(app.AutoLoginPath));
    }

    [Fact]
    public async Task SignInRefusedWithAnErrorStatusShowsTheServicesOwnWords()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        // Five wrong attempts are let through; the sixth, after the loop, is the one refused for
        // their number. This test creates no account first, so the limit does not depend on one.
        for (var i = 0; i < 5; i++)
        {
            AccountsApp.SignIn(host, "ann@example.com", "wrong horse", automatic: false);
        }

        AccountsApp.SignIn(host, "ann@example.com", "wrong horse", automatic: false);

        // The text differs from the wrong-password message, which shows that the service's own
        // words are shown even when it answers with an error status.
        Assert.Equal("Too many sign-in attempts. Please wait a few minutes and try again.", host.Get<Label>("LoginForm/ErrorText").Text);
        Assert.True(host.IsShown("LoginForm"));
        Assert.False(host.IsShown("LogoWaiting"));
    }

    [Fact]
    public async Task SignInRefusedForTooManyAttemptsShowsTheServicesReason()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        // The passwords run from "wrong horse 0" to "wrong horse 4", so the limit must count
        // attempts for the address and not repeats of one password.
        for (var i = 0; i < 5; i++)
        {
            AccountsApp.SignIn(host, "bob@example.com", "wrong horse " + i, automatic: false);
        }

        AccountsApp.SignIn(host, "bob@example.com", "wrong horse again", automatic: false);

        Assert.True(host.IsShown("LoginForm"));
        Assert.Equal("Too many sign-in attempts. Please wait a few minutes and try again.", host.Get<Label>("LoginForm/ErrorText").Text);
    }

    /// <summary>
    /// Either field left empty gives the same message, so the form does not say which one is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("", "secret")]
    [InlineData("ann@example.com", "")]
    public async Task SignInNeedsEmailAndPassword(string email, string password)
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        host.Get<TextInput>("LoginForm/UserID").Text = email;
        host.Get<TextInput>("LoginForm/UserPassword").Text = password;
        Assert.True(host.Click("LoginForm/LoginNow"));
        // The message is expected straight after the click, with no wait for a reply, and the busy
        // logo must not be showing.
        Assert.Equal(AccountMessages.EnterEmailAndPassword, host.Get<Label>("LoginForm/ErrorText").Text);
        Assert.True(host.IsShown("LoginForm"));
        Assert.False(host.IsShown("LogoWaiting"));
    }

    [Fact]
    public async Task StoppedServerShowsTheConnectionMessageAndLeavesTheFormUsable()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        // The server stops only after start-up, so the sign-in request itself is what fails to
        // connect.
        await app.Server.StopAsync();

        AccountsApp.SignIn(host, "ann@example.com", "correct horse", automatic: true);

        Assert.True(host.IsShown("LoginForm"));
        Assert.Equal(AccountMessages.ConnectionFailed, host.Get<Label>("LoginForm/ErrorText").Text);
        // The message comes first and the busy logo needs a moment to finish, so a second is run
        // before checking that it has gone.
        host.Run(1);
        Assert.False(host.IsShown("LogoWaiting"));
        // Automatic sign-in was asked for, but a sign-in that never succeeded must not create the
        // file.
        Assert.False(File.Exists(app.AutoLoginPath));

        // The form still answers: the next press runs its checks again.
        host.Get<TextInput>("LoginForm/UserPassword").Text = string.Empty;
        Assert.True(host.Click("LoginForm/LoginNow"));
        Assert.Equal(AccountMessages.EnterEmailAndPassword, host.Get<Label>("LoginForm/ErrorText").Text);
    }

    [Fact]
    public async Task GuestThenSignInClearsGuestAccessAndShowsSettings()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        AccountsApp.CreateAccount(host, "ann@example.com", "correct horse", "Ann");
        Assert.True(host.Click("HomeForm/LogOutButton"));

        Assert.True(host.Click("LoginForm/GuestAccess"));
        // The same record is checked again after the sign-in below, where guestaccess has to have
        // gone back to false.
        var stat = AccountsApp.Stat(host);
        Assert.True(stat.guestaccess);
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LoginForm"));
        Assert.Equal(AccountMessages.GuestWelcome, host.Get<Label>("HomeForm/WelcomeText").Text);
        Assert.Equal(AccountMessages.GuestNote, host.Get<Label>("HomeForm/GuestInfo").Text);
        Assert.False(host.IsShown("HomeForm/Settings"));
        Assert.False(host.IsShown("HomeForm/LogOutButton"));
        // A guest gets the login button in place of Settings and log-out; signing in swaps them
        // back.
        Assert.True(host.IsShown("HomeForm/LoginButton"));

        Assert.True(host.Click("HomeForm/LoginButton"));
        Assert.True(host.IsShown("LoginForm"));
        AccountsApp.SignIn(host, "ann@example.com", "correct horse", automatic: false);

        Assert.False(stat.guestaccess);
        Assert.True(host.IsShown("HomeForm/Settings"));
        Assert.True(host.IsShown("HomeForm/LogOutButton"));
        Assert.False(host.IsShown("HomeForm/LoginButton"));
        // The guest note is emptied, so it does not linger beside a signed-in user.
        Assert.Equal(string.Empty, host.Get<Label>("HomeForm/GuestInfo").Text);
    }

    [Fact]
    public async Task NeitherThePasswordNorTheAccessKeyReachesTheLog()
    {
        await using var app = await AccountsApp.StartAsync();
        var logs = new RecordingLogs();
        // The recorder is passed in at start so that it also catches what is logged before the
        // first sign-in.
        var host = app.Start(logs: logs);
        AccountsApp.CreateAccount(host, "ann@example.com", "correct horse", "Ann");
        Assert.True(host.Click("HomeForm/LogOutButton"));
        AccountsApp.SignIn(host, "ann@example.com", "wrong horse", automatic: true);
        AccountsApp.SignIn(host, "ann@example.com", "correct horse", automatic: true);
        Assert.True(host.Click("HomeForm/LogOutButton"));
        // The last attempt fails to connect, because exception text is another way for an address,
        // and the key inside it, to reach the log.
        await app.Server.StopAsync();
        AccountsApp.SignIn(host, "ann@example.com", "correct horse", automatic: true);

        // Guards against an empty pass: if nothing had been recorded, the searches below would
        // succeed without proving anything.
        Assert.Contains(logs.Lines, l => l.StartsWith("Login Status:", StringComparison.Ordinal));
        // Password and key are searched for both as plain text and as Base64, the form the address
        // uses for the key. The name getKey would give away a logged function address.
        var secrets = new[] { "correct horse", "wrong horse", AccountsApp.Key, Convert.ToBase64String("correct horse"u8.ToArray()), Base64Text.Encode(AccountsApp.Key), "getKey" };
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(logs.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        // Automatic sign-in has written this file during the test, and the password may be in it
        // neither as plain text nor as Base64.
        var remembered = File.ReadAllText(app.AutoLoginPath);
        Assert.DoesNotContain("correct horse", remembered, StringComparison.Ordinal);
        Assert.DoesNotContain(Base64Text.Encode("correct horse"), remembered, StringComparison.Ordinal);
    }
}
