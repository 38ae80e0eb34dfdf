using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The sign-in form: e-mail, masked password, automatic sign-in, the way to a new account,
/// password reset, guest access and the message line; and after it the account-creation form it
/// leads to.
/// </summary>
public static class LoginFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Login, "Solvenna");
        Ui.Text(form, "Subtitle", "Relax. Affirm. Grow.", 0, 370, 480, 40, 22, color: Ui.Muted);
        Credentials(form, 250, "Password");
        Ui.Toggle(form, "AutoConnectCheck", "Sign me in automatically", 0, 105);
        Ui.Button(form, "LoginNow", "Sign In", 0, 20).AsMain();
        Ui.Button(form, "OpenCreateAccount", "Create Account", 0, -60, color: new Rgba(110, 60, 150));
        Ui.Link(form, "ResetPassword", "Forgot your password?", 0, -130);
        Ui.Link(form, "GuestAccess", "Continue as guest", 0, -180);
        Ui.Text(form, "ErrorText", string.Empty, 0, -290, 480, 140, 20, color: Ui.Warning);
        // The account form comes after the sign-in form.
        BuildCreateAccount(scene);
        return form;
    }

    // The account-creation form: e-mail, masked password, first and last name and its own message line.
    private static void BuildCreateAccount(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.CreateAccount, "Create Account");
        Ui.Text(form, "Subtitle", "Your programs are kept with your account.", 0, 370, 480, 40, 20, color: Ui.Muted);
        Credentials(form, 270, "Password (at least 8 characters)");
        Ui.Input(form, "FirstName", "First name", 0, 120);
        Ui.Input(form, "LastName", "Last name (optional)", 0, 45);
        Ui.Button(form, "CreateAccount", "Create Account", 0, -40).AsMain();
        Ui.Link(form, "OpenLogin", "I already have an account", 0, -110);
        Ui.Text(form, "ErrorText", string.Empty, 0, -230, 480, 140, 20, color: Ui.Warning);
    }

    /// <summary>The e-mail field "UserID" at <paramref name="y"/> and the masked password field "UserPassword" below it, as the sign-in and account forms have them.</summary>
    private static void Credentials(SceneObject form, float y, string passwordHint)
    {
        Ui.Input(form, "UserID", "E-mail address", 0, y);
        Ui.Input(form, "UserPassword", passwordHint, 0, y - 75, password: true);
    }
}
