using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The account-creation form the sign-in form leads to: e-mail, masked password, first and last name and its own message line.</summary>
public static class CreateAccountFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.CreateAccount, "Create Account");
        Ui.Text(form, "Subtitle", "Your programs are kept with your account.", 0, 370, 480, 40, 20, color: Ui.Muted);
        LoginFormBuilder.Credentials(form, 270, "Password (at least 8 characters)");
        Ui.Input(form, "FirstName", "First name", 0, 120);
        Ui.Input(form, "LastName", "Last name (optional)", 0, 45);
        Ui.Button(form, "CreateAccount", "Create Account", 0, -40).AsMain();
        Ui.Link(form, "OpenLogin", "I already have an account", 0, -110);
        Ui.Text(form, "ErrorText", string.Empty, 0, -230, 480, 140, 20, color: Ui.Warning);
        return form;
    }
}
