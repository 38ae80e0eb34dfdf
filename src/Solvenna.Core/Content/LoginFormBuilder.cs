using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The sign-in form: e-mail, password, names for a new account, automatic sign-in and the message line.</summary>
public static class LoginFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Login, "Solvenna");
        Ui.Text(form, "Subtitle", "Relax. Affirm. Grow.", 0, 370, 480, 40, 22, color: Ui.Muted);
        Ui.Input(form, "UserID", "E-mail address", 0, 250);
        Ui.Input(form, "UserPassword", "Password", 0, 175, password: true);
        Ui.Input(form, "FirstName", "First name (new account)", 0, 100);
        Ui.Input(form, "LastName", "Last name (new account)", 0, 25);
        Ui.Toggle(form, "AutoConnectCheck", "Sign me in automatically", 0, -45);
        Ui.Button(form, "LoginNow", "Sign In", 0, -120);
        Ui.Button(form, "CreateAccount", "Create Account", 0, -200, color: new Rgba(110, 60, 150));
        Ui.Link(form, "ResetPassword", "Forgot your password?", 0, -265);
        Ui.Link(form, "GuestAccess", "Continue as guest", 0, -310);
        Ui.Text(form, "ErrorText", string.Empty, 0, -380, 480, 90, 20, color: Ui.Warning);
        return form;
    }
}
