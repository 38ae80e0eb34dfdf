/*
 * Drives the account screens of a headless app against a real service on loopback and checks what
 * the user sees afterwards. Each test starts its own AccountsApp, so its service holds no accounts
 * except those the test creates, then calls Start, which returns once the first form is open. From
 * there a test fills inputs by path, clicks, and runs the host until LogoWaiting is hidden before
 * it asserts. Disposing the AccountsApp at the end of the test disposes the hosts first, then
 * stops the service and removes the data directories.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Navigation;

namespace Solvenna.Core.Tests.Accounts;

/// <summary>Account creation, password reset and the way back to the options screen, against the real service.</summary>
public sealed class AccountFormTests
{
    [Fact]
    public async Task CreatingAnAccountSignsInWithoutRememberingTheUser()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();

        // The helper returns only once HomeForm is shown and LogoWaiting is gone, so the state
        // below can be read without another wait.
        AccountsApp.CreateAccount(host, "ann@example.com", "correct horse", "Ann");

        var stat = AccountsApp.Stat(host);
        Assert.True(AutoLoginFile.IsValidUserId(stat.userID));
        Assert.Equal(("ann@example.com", "Ann", ""), (stat.emailaddress, stat.firstname, stat.lastname));
        Assert.True(stat.validuser);
        Assert.False(stat.guestaccess);
        Assert.Equal("Welcome Ann", host.Get<Label>("HomeForm/WelcomeText").Text);
        Assert.False(host.IsShown("CreateAccountForm"));
        Assert.False(host.IsShown("LoginForm"));
        Assert.True(host.IsShown("HomeForm/Settings"));
        Assert.True(host.IsShown("HomeForm/LogOutButton"));
        Assert.False(host.IsShown("HomeForm/LoginButton"));
        // Creating an account signs the user in for this run only: with no file at AutoLoginPath,
        // nothing is left for a later start to sign in with.
        Assert.False(File.Exists(app.AutoLoginPath));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other fields valid, so the message can only come from
    /// that field: "short" has 5 characters where 8 are needed, and the other rows leave out the
    /// address, the first name or the password.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "short", "Ann", "Please choose a password of at least 8 characters.")]
    [InlineData("", "correct horse", "Ann", AccountMessages.EnterEmailPasswordFirstName)]
    [InlineData("ann@example.com", "correct horse", "", AccountMessages.EnterEmailPasswordFirstName)]
    [InlineData("ann@example.com", "", "Ann", AccountMessages.EnterEmailPasswordFirstName)]
    public async Task RefusedAccountKeepsTheFormAndWhatWasTyped(string email, string password, string first, string message)
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        Assert.True(host.Click("LoginForm/OpenCreateAccount"));
        host.Get<TextInput>("CreateAccountForm/UserID").Text = email;
        host.Get<TextInput>("CreateAccountForm/UserPassword").Text = password;
        host.Get<TextInput>("CreateAccountForm/FirstName").Text = first;

        Assert.True(host.Click("CreateAccountForm/CreateAccount"));
        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10));

        Assert.Equal(message, host.Get<Label>("CreateAccountForm/ErrorText").Text);
        Assert.True(host.IsShown("CreateAccountForm"));
        Assert.False(host.IsShown("HomeForm"));
        Assert.Equal(email, host.Get<TextInput>("CreateAccountForm/UserID").Text);
        // A null userID shows that the refusal left nobody signed in, which the visible form alone
        // would not prove.
        Assert.Null(AccountsApp.Stat(host).userID);
    }

    [Fact]
    public async Task SecondAccountForTheSameAddressShowsTheServiceMessage()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        AccountsApp.CreateAccount(host, "ann@example.com", "correct horse", "Ann");
        Assert.True(host.Click("HomeForm/LogOutButton"));
        Assert.True(host.Click("LoginForm/OpenCreateAccount"));
        // The sign-out emptied the form: the same address is typed again.
        host.Get<TextInput>("CreateAccountForm/UserID").Text = "ann@example.com";
        host.Get<TextInput>("CreateAccountForm/UserPassword").Text = "correct horse";
        host.Get<TextInput>("CreateAccountForm/FirstName").Text = "Ann";
        Assert.True(host.Click("CreateAccountForm/CreateAccount"));

        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10));
        Assert.Equal("An account with this e-mail address already exists. Please sign in, or reset your password.",
            host.Get<Label>("CreateAccountForm/ErrorText").Text);
        Assert.True(host.Click("CreateAccountForm/OpenLogin"));
        Assert.True(host.IsShown("LoginForm"));
    }

    /// <summary>
    /// No account exists in this test, so the first row also pins that the answer stays conditional
    /// ("If an account uses...") for an unknown address.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "If an account uses this e-mail address, we have sent it a link to choose a new password. The link works for one hour.")]
    [InlineData("", AccountMessages.EnterEmail)]
    public async Task PasswordResetShowsTheServiceAnswer(string email, string message)
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        host.Get<TextInput>("LoginForm/UserID").Text = email;

        Assert.True(host.Click("LoginForm/ResetPassword"));
        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10));

        Assert.Equal(message, host.Get<Label>("LoginForm/ErrorText").Text);
        Assert.True(host.IsShown("LoginForm"));
    }

    [Fact]
    public async Task PasswordResetWithTheServiceStoppedShowsTheConnectionMessage()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        // Stopped only after Start, which needs the service's address and waits for the first
        // form. DisposeAsync stops the server again, so StopAsync has to accept a second call.
        await app.Server.StopAsync();
        host.Get<TextInput>("LoginForm/UserID").Text = "ann@example.com";

        Assert.True(host.Click("LoginForm/ResetPassword"));
        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10));

        Assert.Equal(AccountMessages.ConnectionFailed, host.Get<Label>("LoginForm/ErrorText").Text);
    }

    [Theory]
    [InlineData("LoginNow")]
    [InlineData("GuestAccess")]
    [InlineData("CreateAccount")]
    public async Task SignInOpenedFromTheOptionsFormReturnsThere(string how)
    {
        await using var app = await AccountsApp.StartAsync();
        List<string> calls = new();
        // The callback runs before the intro and replaces the list, so calls must be read through
        // this variable after Start has returned.
        var host = app.Start(h => calls = FakeScreens.AddTo(h));
        // Only this case needs an existing account. It is made before the options form is involved
        // because the helper waits for HomeForm, which a sign-in opened from the options never
        // shows.
        if (how == "LoginNow")
        {
            AccountsApp.CreateAccount(host, "ann@example.com", "correct horse", "Ann");
            Assert.True(host.Click("HomeForm/LogOutButton"));
        }
        var options = host.Find("OptionsForm")!;
        var signIn = Ui.Button(options, "OptionsLogin", "Sign In", 0, 0);
        AccountsWiring.NavigationButton(host.Scene, signIn.Owner, host.Find("LoginForm"), options);
        // Swaps the forms by hand so that the options form is the one showing when its button is
        // clicked.
        host.Find("LoginForm")!.SetActive(false);
        options.SetActive(true);

        Assert.True(host.Click("OptionsForm/OptionsLogin"));
        // LoginOptions is set by the click and marks that the sign-in came from the options form;
        // it must be false again once the user is back there.
        Assert.True(AccountsApp.Stat(host).LoginOptions);
        Assert.True(host.IsShown("LoginForm"));
        Assert.False(host.IsShown("OptionsForm"));
        switch (how)
        {
            case "LoginNow":
                AccountsApp.SignIn(host, "ann@example.com", "correct horse", automatic: false);
                break;
            case "GuestAccess":
                // Nothing is awaited here, so guest access has to be back on the options form by
                // the time the click returns.
                Assert.True(host.Click("LoginForm/GuestAccess"));
                break;
            default:
                Assert.True(host.Click("LoginForm/OpenCreateAccount"));
                // Typed out instead of calling the CreateAccount helper, whose wait for HomeForm
                // would fail here.
                host.Get<TextInput>("CreateAccountForm/UserID").Text = "bob@example.com";
                host.Get<TextInput>("CreateAccountForm/UserPassword").Text = "correct horse";
                host.Get<TextInput>("CreateAccountForm/FirstName").Text = "Bob";
                Assert.True(host.Click("CreateAccountForm/CreateAccount"));
                Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10));
                break;
        }

        Assert.True(host.IsShown("OptionsForm"));
        Assert.False(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LoginForm"));
        Assert.False(host.IsShown("CreateAccountForm"));
        Assert.False(AccountsApp.Stat(host).LoginOptions);
        // Only the last recorded call counts, since earlier navigation may have added others; an
        // empty list would throw here and fail the test too.
        Assert.Equal("LoadOptions", calls[^1]);
    }
}
