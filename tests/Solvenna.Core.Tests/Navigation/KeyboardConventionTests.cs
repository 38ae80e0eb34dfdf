/*
 * Tests two keyboard rules on the offline app, starting at the sign-in form with no remembered
 * user. For Enter, the tests ask MainButton which button would be pressed, given the focused field
 * or none, and compare it with the expected button without pressing it. For the back key, they
 * hold the key on a running host and look at which form is shown. Back-key tests that press twice
 * must let the two-second repeat time pass in between.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Navigation;

/// <summary>Enter presses a form's declared main button; the back key works on the screens the controllers' back-key table leaves out.</summary>
public sealed class KeyboardConventionTests : IDisposable
{
    private readonly OfflineApp _app = new();

    public void Dispose() => _app.Dispose();

    private HeadlessHost StartAtSignIn()
    {
        var host = _app.Start();
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && !host.IsShown("LogoWaiting"), 5));
        return host;
    }

    [Theory]
    [InlineData("LoginForm", "LoginForm/UserPassword", "LoginNow")]
    [InlineData("LoginForm", null, "LoginNow")]
    [InlineData("CreateAccountForm", "CreateAccountForm/FirstName", "CreateAccount")]
    [InlineData("CreateAccountForm", null, "CreateAccount")]
    public void EnterPressesTheMainButtonOfTheFieldsFormOrOfTheTopmostForm(string form, string? field, string main)
    {
        using var host = StartAtSignIn();
        // The sign-in form is already open, so only the account form has to be brought up.
        if (form != "LoginForm")
        {
            Assert.True(host.Click("LoginForm/OpenCreateAccount"));
        }
        // Without a field the search starts from the topmost form; with one it starts from the
        // form that holds the field.
        var button = MainButton.For(host.Scene, field is null ? null : host.Scene.Find(field));
        Assert.Same(host.Get<Button>(form + "/" + main), button);
    }

    [Theory]
    [InlineData("OptionsForm/SaveAsName", "OptionsForm/OptionsSave")]
    [InlineData("ShareOKForm/ShareEmail", "ShareOKForm/StartShare")]
    [InlineData("SettingsForm/Email", "SettingsForm/SettingsHome")]
    public void EverySingleLineFormHasAMainButtonForEnter(string field, string main)
    {
        using var host = StartAtSignIn();
        // The first part of the path names the form, for example OptionsForm. It is switched on
        // directly, which saves the steps a user would take to reach it.
        host.Find(field.Split('/')[0])!.SetActive(true);
        Assert.Same(host.Get<Button>(main), MainButton.For(host.Scene, host.Scene.Find(field)));
    }

    [Fact]
    public void NothingIsPressedWhenTheMainButtonCannotBeUsedOrAnOverlayCoversTheForm()
    {
        using var host = StartAtSignIn();
        var field = host.Scene.Find("LoginForm/UserID");
        host.Get<Button>("LoginForm/LoginNow").Interactable = false;
        Assert.Null(MainButton.For(host.Scene, field));
        // The button is made usable again so that the next null result can only come from the
        // overlay.
        host.Get<Button>("LoginForm/LoginNow").Interactable = true;
        // The busy indicator over the form takes the keys from it.
        host.Scene.Find("LogoWaiting")!.SetActive(true);
        Assert.Null(MainButton.For(host.Scene, null));
        host.Scene.Find("LogoWaiting")!.SetActive(false);
        // A form without a main button declares nothing.
        Assert.True(host.Click("LoginForm/GuestAccess"));
        Assert.Null(MainButton.For(host.Scene, null));
    }

    [Fact]
    public void BackLeavesTheAccountFormForSignInAndSignInForAGuestsHome()
    {
        using var host = StartAtSignIn();
        // At start-up the sign-in form has nothing behind it: the back key leaves it where it is.
        host.HoldBack(0.05);
        // Lets the repeat time run out, so the next press is taken as a new one.
        host.Run(2.1);
        Assert.True(host.IsShown("LoginForm"));
        Assert.False(host.Device.QuitRequested);

        Assert.True(host.Click("LoginForm/OpenCreateAccount"));
        host.HoldBack(0.05);
        // The account form was opened from sign-in, so back returns there.
        Assert.True(host.IsShown("LoginForm"));
        Assert.False(host.IsShown("CreateAccountForm"));

        host.Run(2.1);
        Assert.True(host.Click("LoginForm/GuestAccess"));
        Assert.True(host.Click("HomeForm/LoginButton"));
        // This time the guest came to sign-in from the home form, so there is a form to go back
        // to, unlike at start-up.
        host.HoldBack(0.05);
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LoginForm"));
    }

    [Fact]
    public void BackOnAScreenStillToBeBuiltPressesItsBackButton()
    {
        using var host = StartAtSignIn();
        Assert.True(host.Click("LoginForm/GuestAccess"));
        Assert.True(host.Click("HomeForm/OpenInbox"));
        Assert.True(host.IsShown("YourInboxForm"));
        // One short press is enough, as the earlier clicks did not use up the back key.
        host.HoldBack(0.05);
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("YourInboxForm"));
    }
}
