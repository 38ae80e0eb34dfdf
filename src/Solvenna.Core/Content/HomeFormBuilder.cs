using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The home screen: greeting, guest note and the buttons that open every screen; and after it the
/// choose form the library button leads to: affirmations from the library or written by the user.
/// </summary>
public static class HomeFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Home, "Solvenna");
        // A long first name makes the greeting smaller rather than break inside a word.
        Ui.Text(form, "WelcomeText", "Welcome", 0, 360, 480, 44, 26).ShrinkToFit = true;
        Ui.Text(form, "GuestInfo", string.Empty, 0, 305, 480, 60, 18, color: Ui.Muted);
        Ui.Text(form, "QuitNotice", string.Empty, 0, 262, 480, 24, 16, color: Ui.Warning);
        Ui.Button(form, "OpenInductions", "Create a Program", 0, 220);
        Ui.Button(form, "OpenLibrary", "Affirmation Library", 0, 140);
        Ui.Button(form, "OpenInbox", "Your Inbox", 0, 60);
        Ui.Button(form, "OpenContent", "How It Works", 0, -20);
        // "Settings" also switches to received shares after a sign-in, so it is hidden only for guests.
        Ui.Button(form, "Settings", "Settings", 0, -100);
        // "Exit" comes before "LoginButton": both take the back key on this form, and the first
        // in scene order wins, which must be the one that quits.
        Ui.Button(form, "Exit", "Quit", 0, -260, 200, 56, new Rgba(80, 50, 110));
        var login = Ui.Button(form, "LoginButton", "Sign In", 0, -180, color: new Rgba(110, 60, 150));
        login.Owner.SetActive(false);
        Ui.Button(form, "LogOutButton", "Sign Out", 0, -180, color: new Rgba(110, 60, 150));
        // Shown while the service cannot be reached: what still works, and that nothing is asked of the user.
        var offline = Ui.Panel(form, "OfflineBanner", 0, -410, 500, 56, new Rgba(60, 40, 90, 230));
        Ui.Text(offline, "OfflineText", Accounts.AccountMessages.Offline, 0, 0, 480, 50, 16, color: Ui.Ink);
        offline.SetActive(false);
        Ui.Link(form, "OpenPolicy", "Privacy Policy", -130, -340, 240);
        Ui.Link(form, "OpenSupport", "Support", 130, -340, 240);
        // The choose form comes after the home form.
        BuildChoose(scene);
        // The home controller and the sign-in, account, home and choose buttons (AccountsWiring).
        DeclaredWiring.Wire(form, AccountsWiring.Wire);
        return form;
    }

    private static void BuildChoose(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Choose, "Choose Your Affirmations");
        Ui.Text(form, "Subtitle", "Start from ready-made affirmations, or write your own.", 0, 340, 480, 60, 20, color: Ui.Muted);
        Ui.Button(form, "OpenOurLibrary", "Affirmation Library", 0, 120);
        Ui.Button(form, "OpenDesign", "Design Your Own", 0, 30);
        Ui.BackButton(form, "ChooseBack", 0, -400);
    }
}
