// The home and sign-in controller: signing in, creating an account, and the home screen's way to every other screen.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Accounts;

/// <summary>
/// The home and sign-in controller. Every navigation button carries its own instance with the
/// form it opens and the form it closes; the sign-in and home buttons carry instances with the
/// controls they work on; the screen's own instance on "HomeScript" owns their requests. On every
/// fixed step each instance on a form runs its share of the back key, the check that starts the
/// verification of a remembered user, and the switch to received shares.
/// </summary>
public sealed partial class AudioControls : Controller
{
    /// <summary>Instance whose back key opens <see cref="Openform"/> from the choose form.</summary>
    public const string ChooseBackInstance = "ChooseBack";

    /// <summary>Instance whose back key quits from the home form.</summary>
    public const string ExitInstance = "Exit";

    /// <summary>Instance whose back key quits from the choose form.</summary>
    public const string LoginButtonInstance = "LoginButton";

    /// <summary>Instance that replaces the home form with the received-shares form.</summary>
    public const string SettingsInstance = "Settings";

    // The screens this one calls (given by the wiring).
    public ITechniqueList? libraryScript;
    public IAffirmationLibrary? ourlibraryScript;
    public IContentPage? contentScript;
    public IInboxScreen? yourinboxScript;
    public IDesigner? designScript;
    public ISettingsScreen? settingsScript;
    public IOptionsScreen? optionsScript;
    public Component? selectinductionScript;
    public Sharing.SharedControl? sharedScript;

    /// <summary>The other screens the navigation opens, by their forms: each fills its form when opened.</summary>
    public IReadOnlyDictionary<SceneObject, INavigatedScreen>? NavigatedScreens;

    /// <summary>The auto-login file.</summary>
    public string? filepath;

    // Scene references, assigned by the scene content.
    public SceneObject? Openform;
    public SceneObject? Closeform;
    public SceneObject? Homeform;
    public SceneObject? Loginform;
    public SceneObject? Optionsform;
    public SceneObject? SharedImportform;
    public Label? DesignFormTitle;

    // Sign-in controls.
    public TextInput? UserID;
    public TextInput? UserPassword;
    public TextInput? FirstName;
    public TextInput? LastName;
    public Toggle? AutoConnectCheck;
    public Label? ErrorText;
    public Label? WelcomeText;
    public Label? GuestInfo;

    /// <summary>The home form's line that asks for a second back press before quitting.</summary>
    public Label? QuitNotice;

    /// <summary>Seconds within which a second back press on the home form quits.</summary>
    public const double QuitAskSeconds = 4;

    private double _quitAskedAt = double.NegativeInfinity;
    public SceneObject? LoginButton;
    public SceneObject? LogOutButton;
    public SceneObject? SettingsButton;
    public SceneObject? LogoWaiting;

    /// <summary>
    /// On the sign-out button: every field whose entry belongs to the user signed in (the account
    /// form, the profile, the problem report, the share's recipient and message), emptied at sign-out.
    /// </summary>
    public IReadOnlyList<TextInput> UserEntries { get; set; } = [];

    // The received-shares list: its content area, whose first child is the row template.
    public SceneObject? SharedInboxObject;
    public SceneObject? SharedContent;

    /// <summary>The home screen's instance on "HomeScript", set by the wiring; unset on that instance itself.</summary>
    public AudioControls? Main { get; set; }

    // The instance that owns this screen's long work: its tasks outlive every form.
    private AudioControls Owning => Main ?? this;

    protected internal override void Awake()
    {
        base.Awake();
        filepath = Path.Combine(Runtime.Platform.Device.DataDirectory, AutoLoginFile.FileName);
    }

    /// <summary>Navigation buttons: shows <see cref="Openform"/>, runs the loading step of the screen it opens, hides <see cref="Closeform"/>.</summary>
    public void SelectForm()
    {
        Openform?.SetActive(true);
        switch (Openform?.Name)
        {
            case FormNames.Inductions:
                // Starting a program from the technique list; only coming back from the choose
                // form keeps the design that is being built.
                Stat.EditNow = false;
                Stat.SaveNow = false;
                Stat.InboxObjectNum = 0;
                if (Navigation.IsNamed(Closeform, FormNames.Choose) && libraryScript is not null)
                {
                    libraryScript.BackInduction = true;
                }
                libraryScript?.GetInductions();
                break;
            case FormNames.OurLibrary:
                if (DesignFormTitle is not null)
                {
                    DesignFormTitle.Text = string.Empty;
                }
                ourlibraryScript?.GetOurLibrary();
                break;
            case FormNames.SolvennaContent:
                contentScript?.GetContent(1);
                break;
            case FormNames.Design:
                if (DesignFormTitle is not null)
                {
                    DesignFormTitle.Text = AccountMessages.DesignTitle;
                }
                if (designScript is not null)
                {
                    designScript.StartNew = true;
                    designScript.LoadDesign();
                }
                break;
            case FormNames.YourInbox:
                yourinboxScript?.LoadInbox();
                break;
            case FormNames.Settings:
                settingsScript?.LoadSettings();
                break;
            default:
                if (Openform is not null && NavigatedScreens?.GetValueOrDefault(Openform) is { } screen)
                {
                    screen.LoadScreen();
                }
                break;
        }
        if (Navigation.IsNamed(Closeform, FormNames.Options) && Navigation.IsNamed(Openform, FormNames.Login))
        {
            // Sign-in from the options screen returns there.
            Stat.LoginOptions = true;
        }
        Closeform?.SetActive(false);
    }

    /// <summary>The home form's quit button.</summary>
    public void ExitNow() => Runtime.Platform.Device.Quit();

    private bool QuitAsked => !double.IsNegativeInfinity(_quitAskedAt);

    // The back key on the home form: the first press asks, a second one within a few seconds quits.
    private void AskThenQuit()
    {
        if (QuitAsked)
        {
            ForgetQuitAsk();
            ExitNow();
            return;
        }
        _quitAskedAt = Runtime.Platform.Clock.RealTime;
        QuitNotice?.Text = AccountMessages.QuitAsk;
    }

    private void ForgetQuitAsk()
    {
        _quitAskedAt = double.NegativeInfinity;
        if (QuitNotice?.Text == AccountMessages.QuitAsk)
        {
            QuitNotice.Text = string.Empty;
        }
    }

    // Leaving the home form forgets the question: coming back, the back key asks again.
    protected internal override void OnDisable()
    {
        if (QuitAsked)
        {
            ForgetQuitAsk();
        }
    }

    /// <summary>The home form's privacy policy link.</summary>
    public void OpenPolicy() => OpenSitePage(SitePages.PrivacyPolicy);

    /// <summary>The home form's support link.</summary>
    public void OpenSupport() => OpenSitePage(SitePages.Support);

    protected internal override void FixedUpdate()
    {
        BackKeyStep();

        // The instances on the forms run the check, so it waits for a form of this screen to
        // show; the verification itself is the screen's instance's task.
        if (Main is not null && Stat.AutoLogin && Stat.checkifuserisvalid && !Stat.validuser
            && !string.IsNullOrEmpty(Stat.userID) && !string.IsNullOrEmpty(Stat.emailaddress))
        {
            // Set first: every instance runs this check on every step, and only one may verify.
            Stat.validuser = true;
            Owning.StartTask(VerifyLogin);
        }

        if (Owner.Name == SettingsInstance && Stat.ShareFormShow)
        {
            Stat.ShareFormShow = false;
            Homeform?.SetActive(false);
            // Opened over the home form: its way back leads home, wherever it was opened from before.
            if (sharedScript is not null)
            {
                sharedScript.ImportOK(true);
            }
            else
            {
                SharedImportform?.SetActive(true);
            }
        }
    }

    private void BackKeyStep()
    {
        var bothForms = Openform is not null && Closeform is not null;
        switch (Owner.Name)
        {
            case ChooseBackInstance:
                HandleBackKey(ChooseBackInstance, bothForms && Navigation.IsNamed(Closeform, FormNames.Choose), SelectForm);
                break;
            case ExitInstance:
                HandleBackKey(ExitInstance, bothForms && Navigation.IsNamed(Closeform, FormNames.Home), AskThenQuit);
                if (QuitAsked && Runtime.Platform.Clock.RealTime - _quitAskedAt > QuitAskSeconds)
                {
                    ForgetQuitAsk();
                }
                break;
            case LoginButtonInstance:
                HandleBackKey(LoginButtonInstance, bothForms && Navigation.IsNamed(Closeform, FormNames.Choose), ExitNow);
                break;
        }
    }
}
