/*
 * Drives the account forms of a headless host against scripted replies and checks which form,
 * message and stored user result. StartOn waits until the sign-in form is ready, and Press fills
 * and submits the form that belongs to a service function and returns its name for the later
 * checks. The tests then run the host until the service has counted the call, and a little longer
 * so that the reply is handled.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Accounts;

/// <summary>Replies the real service never sends: empty bodies and user ids that are not plain tokens.</summary>
public sealed class ReplyEdgeTests
{
    /// <summary>
    /// No reply is scripted for the function, so the server answers its default, an empty body.
    /// </summary>
    [Theory]
    [InlineData("getLogin")]
    [InlineData("getCreateAccount")]
    [InlineData("getResetPassword")]
    public async Task EmptyReplyEndsTheBusyIndicatorAndGivesTheFormBack(string function)
    {
        await using var service = await AccountsReplyServer.StartAsync();
        using var data = new TempDataDirectory();
        using var host = StartOn(service, data);

        var form = Press(host, function);
        Assert.True(host.RunUntil(() => service.Calls(function) > 0, 5));
        // The call is counted before the reply is written, so the host needs more time to receive
        // and act on it.
        host.Run(1);

        Assert.True(host.IsShown(form));
        Assert.False(host.IsShown("LogoWaiting"));
        Assert.False(host.IsShown("HomeForm"));
        Assert.Equal(AccountMessages.ConnectionFailed, host.Get<Label>(form + "/ErrorText").Text);
        Assert.Null(AccountsApp.Stat(host).userID);
    }

    /// <summary>
    /// The ids try a path, an empty field, a space, a backslash and a long run of letters. All come
    /// with the status "Success", so only the check of the id can refuse the sign-in.
    /// </summary>
    [Theory]
    [InlineData("getLogin", "../escape")]
    [InlineData("getLogin", "")]
    [InlineData("getLogin", "has space")]
    [InlineData("getCreateAccount", "a\\b")]
    [InlineData("getCreateAccount", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public async Task SuccessNamingAnOddUserIdIsAFailedSignIn(string function, string userId)
    {
        await using var service = await AccountsReplyServer.StartAsync();
        service.Reply(function, "Success|Signed in|" + userId + "|Ann|Lee|");
        using var data = new TempDataDirectory();
        using var host = StartOn(service, data);

        var form = Press(host, function);
        Assert.True(host.RunUntil(() => service.Calls(function) > 0, 5));
        host.Run(1);

        Assert.Equal(AccountMessages.InvalidAccount, host.Get<Label>(form + "/ErrorText").Text);
        Assert.True(host.IsShown(form));
        Assert.False(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LogoWaiting"));
        Assert.Null(AccountsApp.Stat(host).userID);
        // A refused id must not be remembered either, or the next start would find it in the file.
        Assert.False(File.Exists(data.File("ui")));
    }

    [Fact]
    public async Task SignInReplyIsCleanedOfTagsAndWhiteSpace()
    {
        await using var service = await AccountsReplyServer.StartAsync();
        // The tags surround the whole reply as well as one field, so "<p>Success" has to become
        // "Success" before the status can be recognised.
        service.Reply("getLogin", "  <p>Success|ignored|17|<strong>Ann</strong>|Lee|</p>\n");
        using var data = new TempDataDirectory();
        using var host = StartOn(service, data);

        Press(host, "getLogin");
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm"), 5));

        var stat = AccountsApp.Stat(host);
        Assert.Equal(("17", "Ann", "Lee"), (stat.userID, stat.firstname, stat.lastname));
        Assert.Equal("Welcome Ann!", host.Get<Label>("HomeForm/WelcomeText").Text);
        // Four seconds is past the three-second delay of the share form; the empty last field must
        // not ask for it.
        host.Run(4);
        Assert.False(stat.ShareFormShow);
    }

    /// <summary>
    /// Clicking before the start-up logo is gone would test start-up rather than the reply.
    /// </summary>
    private static HeadlessHost StartOn(AccountsReplyServer service, TempDataDirectory data)
    {
        var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && !host.IsShown("LogoWaiting"), 5));
        return host;
    }

    // Fills the form the function belongs to and presses its button; returns the form's name.
    private static string Press(HeadlessHost host, string function)
    {
        host.Get<TextInput>("LoginForm/UserID").Text = "ann@example.com";
        host.Get<TextInput>("LoginForm/UserPassword").Text = "correct horse";
        // Sign-in and password reset share one form. Anything else is taken as account creation,
        // which opens its own form and needs its own entries.
        switch (function)
        {
            case "getLogin":
                Assert.True(host.Click("LoginForm/LoginNow"));
                return "LoginForm";
            case "getResetPassword":
                Assert.True(host.Click("LoginForm/ResetPassword"));
                return "LoginForm";
            default:
                Assert.True(host.Click("LoginForm/OpenCreateAccount"));
                host.Get<TextInput>("CreateAccountForm/UserID").Text = "ann@example.com";
                host.Get<TextInput>("CreateAccountForm/UserPassword").Text = "correct horse";
                host.Get<TextInput>("CreateAccountForm/FirstName").Text = "Ann";
                Assert.True(host.Click("CreateAccountForm/CreateAccount"));
                return "CreateAccountForm";
        }
    }
}
