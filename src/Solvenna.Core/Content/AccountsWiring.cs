using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Gives the sign-in, account, home, choose and received-shares buttons their home-controller
/// instances once every form exists: the form each opens and closes, and the controls the
/// operations work on. Later screens use <see cref="NavigationButton"/> for their own buttons.
/// </summary>
public static class AccountsWiring
{
    public static void Wire(SceneGraph scene)
    {
        var home = scene.Find(FormNames.Home)!;
        var login = scene.Find(FormNames.Login)!;
        var create = scene.Find(CreateAccountFormBuilder.Name)!;
        var choose = scene.Find(FormNames.Choose)!;
        var shared = scene.Find(SharedImportFormBuilder.Name)!;

        Attach(scene, login.Child("LoginNow")!, null, null, c => c.LoginNow());
        NavigationButton(scene, login.Child("OpenCreateAccount")!, create, login);
        Attach(scene, login.Child("ResetPassword")!, null, null, c => c.ResetPassword());
        Attach(scene, login.Child("GuestAccess")!, null, null, c => c.GuestAccess());

        var creating = Attach(scene, create.Child("CreateAccount")!, null, create, c => c.CreateAccount());
        creating.UserID = create.Child("UserID")!.Get<TextInput>();
        creating.UserPassword = create.Child("UserPassword")!.Get<TextInput>();
        creating.FirstName = create.Child("FirstName")!.Get<TextInput>();
        creating.LastName = create.Child("LastName")!.Get<TextInput>();
        creating.ErrorText = create.Child("ErrorText")!.Get<Label>();
        NavigationButton(scene, create.Child("OpenLogin")!, login, create);
        // The back key leaves the account form for the sign-in form, and leaves the sign-in form
        // where it was opened from a guest's home or the options screen (continuing as before);
        // opened at start-up or after signing out, the sign-in form has nothing behind it.
        create.Child("OpenLogin")!.AddComponent(new BackKeyButton());
        var stat = scene.Find<StatScript>("Scripts");
        login.Child("GuestAccess")!.AddComponent(new BackKeyButton { When = () => stat is { } s && (s.guestaccess || s.LoginOptions) });

        NavigationButton(scene, home.Child("OpenInductions")!, scene.Find(FormNames.Inductions), home);
        // The library is reached through the choose form, where the user can also write their own.
        NavigationButton(scene, home.Child("OpenLibrary")!, choose, home);
        NavigationButton(scene, home.Child("OpenInbox")!, scene.Find(FormNames.YourInbox), home);
        NavigationButton(scene, home.Child("OpenContent")!, scene.Find(FormNames.SolvennaContent), home);
        NavigationButton(scene, home.Child("Settings")!, scene.Find(FormNames.Settings), home);
        // Both forms are set so that the back key on the home form quits too.
        Attach(scene, home.Child("Exit")!, home, home, c => c.ExitNow());
        NavigationButton(scene, home.Child("LoginButton")!, login, home);
        Attach(scene, home.Child("LogOutButton")!, login, home, c => c.LogOut());
        Attach(scene, home.Child("OpenPolicy")!, null, null, c => c.OpenPolicy());
        Attach(scene, home.Child("OpenSupport")!, null, null, c => c.OpenSupport());

        NavigationButton(scene, choose.Child("OpenOurLibrary")!, scene.Find(FormNames.OurLibrary), choose);
        NavigationButton(scene, choose.Child("OpenDesign")!, scene.Find(FormNames.Design), choose);
        NavigationButton(scene, choose.Child("ChooseBack")!, home, choose);

        NavigationButton(scene, shared.Child("OpenHome")!, home, shared);

        // Screens still to be built keep a way back: the design screens to the choose form,
        // the others home.
        foreach (var name in FormNames.All)
        {
            if (scene.Find(name) is { } form && form.Child("Back") is { } back && back.Get<Button>() is not null && back.Get<Controller>() is null)
            {
                var target = name is FormNames.OurLibrary or FormNames.Design ? choose : home;
                NavigationButton(scene, back, target, form);
                back.AddComponent(new BackKeyButton());
            }
        }
    }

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
        var c = button.AddComponent(new AudioControls
        {
            Openform = open,
            Closeform = close,
            Homeform = scene.Find(FormNames.Home),
            Loginform = scene.Find(FormNames.Login),
            Optionsform = scene.Find(FormNames.Options),
            SharedImportform = scene.Find(SharedImportFormBuilder.Name),
            DesignFormTitle = scene.Find<Label>(FormNames.Design + "/Title"),
            UserID = scene.Find<TextInput>(FormNames.Login + "/UserID"),
            UserPassword = scene.Find<TextInput>(FormNames.Login + "/UserPassword"),
            AutoConnectCheck = scene.Find<Toggle>(FormNames.Login + "/AutoConnectCheck"),
            ErrorText = scene.Find<Label>(FormNames.Login + "/ErrorText"),
            WelcomeText = scene.Find<Label>(FormNames.Home + "/WelcomeText"),
            GuestInfo = scene.Find<Label>(FormNames.Home + "/GuestInfo"),
            LoginButton = scene.Find(FormNames.Home + "/LoginButton"),
            LogOutButton = scene.Find(FormNames.Home + "/LogOutButton"),
            SettingsButton = scene.Find(FormNames.Home + "/Settings"),
            LogoWaiting = scene.Find("LogoWaiting"),
            SharedContent = scene.Find(SharedImportFormBuilder.Name + "/SharedScroll/SharedContent"),
            SharedInboxObject = scene.Find(SharedImportFormBuilder.Name + "/SharedScroll/SharedContent/SharedInboxObject"),
        });
        button.Get<Button>()!.OnClick(c, handler);
        return c;
    }
}
