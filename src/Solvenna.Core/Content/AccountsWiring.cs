using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Gives the sign-in, account, home and choose buttons their home-controller
/// instances once every form exists: the form each opens and closes, and the controls the
/// operations work on. Later screens use <see cref="NavigationButton"/> for their own buttons.
/// </summary>
public static class AccountsWiring
{
    public static void Wire(SceneGraph scene)
    {
        // The screen's own instance, on a holder no navigation hides: it owns the sign-in's
        // requests and the received-shares list, whichever button started them.
        Wiring.Require(scene, ScriptNames.Home).AddComponent(Instance(scene, null, null));
        var home = Wiring.Require(scene, FormNames.Home);
        var login = Wiring.Require(scene, FormNames.Login);
        var create = Wiring.Require(scene, FormNames.CreateAccount);
        var choose = Wiring.Require(scene, FormNames.Choose);

        Attach(scene, Wiring.Child(login, "LoginNow"), null, null, c => c.LoginNow());
        NavigationButton(scene, Wiring.Child(login, "OpenCreateAccount"), create, login);
        Attach(scene, Wiring.Child(login, "ResetPassword"), null, null, c => c.ResetPassword());
        Attach(scene, Wiring.Child(login, "GuestAccess"), null, null, c => c.GuestAccess());

        var creating = Attach(scene, Wiring.Child(create, "CreateAccount"), null, create, c => c.CreateAccount());
        creating.UserID = Wiring.Child<TextInput>(create, "UserID");
        creating.UserPassword = Wiring.Child<TextInput>(create, "UserPassword");
        creating.FirstName = Wiring.Child<TextInput>(create, "FirstName");
        creating.LastName = Wiring.Child<TextInput>(create, "LastName");
        creating.ErrorText = Wiring.Child<Label>(create, "ErrorText");
        NavigationButton(scene, Wiring.Child(create, "OpenLogin"), login, create);
        // The back key leaves the account form for the sign-in form, and leaves the sign-in form
        // where it was opened from a guest's home or the options screen (continuing as before);
        // opened at start-up or after signing out, the sign-in form has nothing behind it.
        Wiring.Child(create, "OpenLogin").AddComponent(new BackKeyButton());
        var stat = Wiring.Get<StatScript>(Wiring.Require(scene, ScriptNames.Root));
        Wiring.Child(login, "GuestAccess").AddComponent(new BackKeyButton { When = () => stat.guestaccess || stat.LoginOptions });

        NavigationButton(scene, Wiring.Child(home, "OpenInductions"), Wiring.Require(scene, FormNames.Inductions), home);
        // The library is reached through the choose form, where the user can also write their own.
        NavigationButton(scene, Wiring.Child(home, "OpenLibrary"), choose, home);
        NavigationButton(scene, Wiring.Child(home, "OpenInbox"), Wiring.Require(scene, FormNames.YourInbox), home);
        NavigationButton(scene, Wiring.Child(home, "OpenContent"), Wiring.Require(scene, FormNames.SolvennaContent), home);
        NavigationButton(scene, Wiring.Child(home, "Settings"), Wiring.Require(scene, FormNames.Settings), home);
        // Both forms are set so that the back key on the home form quits too.
        Attach(scene, Wiring.Child(home, "Exit"), home, home, c => c.ExitNow());
        NavigationButton(scene, Wiring.Child(home, "LoginButton"), login, home);
        Attach(scene, Wiring.Child(home, "LogOutButton"), login, home, c => c.LogOut()).UserEntries =
            UserEntries.Select(path => Wiring.Require<TextInput>(scene, path)).ToArray();
        Attach(scene, Wiring.Child(home, "OpenPolicy"), null, null, c => c.OpenPolicy());
        Attach(scene, Wiring.Child(home, "OpenSupport"), null, null, c => c.OpenSupport());

        NavigationButton(scene, Wiring.Child(choose, "OpenOurLibrary"), Wiring.Require(scene, FormNames.OurLibrary), choose);
        NavigationButton(scene, Wiring.Child(choose, "OpenDesign"), Wiring.Require(scene, FormNames.Design), choose);
        // Back from the choose form is back to the technique list, keeping the design.
        NavigationButton(scene, Wiring.Child(choose, "ChooseBack"), Wiring.Require(scene, FormNames.Inductions), choose);

    }

    /// <summary>The fields whose entries belong to the user signed in, which a sign-out empties.</summary>
    public static readonly string[] UserEntries =
    [
        FormNames.CreateAccount + "/UserID",
        FormNames.CreateAccount + "/UserPassword",
        FormNames.CreateAccount + "/FirstName",
        FormNames.CreateAccount + "/LastName",
        FormNames.Settings + "/ObjectSettings/Email",
        FormNames.Settings + "/ObjectSettings/FirstName",
        FormNames.Settings + "/ObjectSettings/LastName",
        FormNames.Problem + "/ProblemText",
        FormNames.ShareOK + "/ShareEmail",
        FormNames.ShareOK + "/ShareText",
    ];

    /// <summary>Gives <paramref name="button"/> a home-controller instance that opens <paramref name="open"/> and closes <paramref name="close"/>.</summary>
    public static AudioControls NavigationButton(SceneGraph scene, SceneObject button, SceneObject? open, SceneObject? close) =>
        Attach(scene, button, open, close, c => c.SelectForm());

    /// <summary>
    /// Gives <paramref name="button"/> a home-controller instance with the shared references (the
    /// forms, the sign-in form's controls, the home form's labels and buttons, the busy indicator
    /// and the received-shares list) and binds the button to <paramref name="handler"/>.
    /// </summary>
    public static AudioControls Attach(SceneGraph scene, SceneObject button, SceneObject? open, SceneObject? close, Action<AudioControls> handler)
    {
        var c = Instance(scene, open, close);
        c.Main = Wiring.Require<AudioControls>(scene, ScriptNames.Home);
        return Wiring.OnClick(button, c, handler);
    }

    private static AudioControls Instance(SceneGraph scene, SceneObject? open, SceneObject? close) =>
        new()
        {
            Openform = open,
            Closeform = close,
            Homeform = Wiring.Require(scene, FormNames.Home),
            Loginform = Wiring.Require(scene, FormNames.Login),
            Optionsform = Wiring.Require(scene, FormNames.Options),
            SharedImportform = Wiring.Require(scene, FormNames.SharedImport),
            DesignFormTitle = Wiring.Require<Label>(scene, FormNames.Design + "/Title"),
            UserID = Wiring.Require<TextInput>(scene, FormNames.Login + "/UserID"),
            UserPassword = Wiring.Require<TextInput>(scene, FormNames.Login + "/UserPassword"),
            AutoConnectCheck = Wiring.Require<Toggle>(scene, FormNames.Login + "/AutoConnectCheck"),
            ErrorText = Wiring.Require<Label>(scene, FormNames.Login + "/ErrorText"),
            WelcomeText = Wiring.Require<Label>(scene, FormNames.Home + "/WelcomeText"),
            GuestInfo = Wiring.Require<Label>(scene, FormNames.Home + "/GuestInfo"),
            QuitNotice = Wiring.Require<Label>(scene, FormNames.Home + "/QuitNotice"),
            LoginButton = Wiring.Require(scene, FormNames.Home + "/LoginButton"),
            LogOutButton = Wiring.Require(scene, FormNames.Home + "/LogOutButton"),
            SettingsButton = Wiring.Require(scene, FormNames.Home + "/Settings"),
            LogoWaiting = Wiring.Require(scene, "LogoWaiting"),
            SharedContent = Wiring.Require(scene, FormNames.SharedImport + "/SharedScroll/SharedContent"),
            SharedInboxObject = Wiring.Require(scene, FormNames.SharedImport + "/SharedScroll/SharedContent/SharedInboxObject"),
        };
}
