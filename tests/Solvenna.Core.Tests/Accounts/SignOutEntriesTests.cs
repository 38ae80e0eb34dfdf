/*
 * Fills one input of an app with a signed-in user, presses log out on the home form and checks
 * that the input is empty. The theory names the fields one by one, so a failure points to the
 * field that kept its text.
 */
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Inbox;

namespace Solvenna.Core.Tests.Accounts;

/// <summary>What one user typed is gone for the next one once they sign out.</summary>
public sealed class SignOutEntriesTests
{
    /// <summary>
    /// A new field that holds something personal needs its own line here to be covered.
    /// </summary>
    [Theory]
    [InlineData("CreateAccountForm/UserID")]
    [InlineData("CreateAccountForm/UserPassword")]
    [InlineData("CreateAccountForm/FirstName")]
    [InlineData("CreateAccountForm/LastName")]
    [InlineData("SettingsForm/ObjectSettings/Email")]
    [InlineData("SettingsForm/ObjectSettings/FirstName")]
    [InlineData("SettingsForm/ObjectSettings/LastName")]
    [InlineData("ProblemForm/ProblemText")]
    [InlineData("ShareOKForm/ShareEmail")]
    [InlineData("ShareOKForm/ShareText")]
    [InlineData("LoginForm/UserPassword")]
    public void SignOutEmptiesAFieldThePreviousUserFilled(string field)
    {
        using var app = new InboxScreenApp();
        // The same input object is kept across the sign-out, so the check sees the field itself
        // and not a fresh copy.
        var input = app.Host.Get<TextInput>(field);
        input.Text = "ann.newcomer@example.com";

        Assert.True(app.Host.Click("HomeForm/LogOutButton"));

        Assert.True(app.Host.IsShown("LoginForm"));
        Assert.Equal(string.Empty, input.Text);
        // What the next user types is all the field holds.
        input.Text += "bob.newcomer@example.com";
        Assert.Equal("bob.newcomer@example.com", input.Text);
    }
}
