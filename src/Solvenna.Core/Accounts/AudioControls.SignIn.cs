using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Accounts;

// Sign-in, account creation, password reset, guest access, sign-out and the verification of a
// remembered user. The request tasks run on the state record: the form whose button started
// them is hidden while they wait, and hiding it must not cancel them.
public sealed partial class AudioControls
{
    /// <summary>The sign-in form's sign-in button.</summary>
    public void LoginNow()
    {
        var email = UserID?.Text ?? string.Empty;
        var password = UserPassword?.Text ?? string.Empty;
        if (email.Length == 0 || password.Length == 0)
        {
            ShowMessage(AccountMessages.EnterEmailAndPassword);
            return;
        }
        Stat.StartTask(() => SignIn(email, password));
    }

    private async Task SignIn(string email, string password)
    {
        Loginform?.SetActive(false);
        StartBusy();
        ShowMessage(AccountMessages.ConnectingToServer);
        var request = ServiceRequest.Post(Web, Stat.url, Stat.key, ServiceFunctions.GetLogin, [email, password]);
        await request.Completion;
        if (request.Error is not null)
        {
            Log.LogWarning("Sign-in request failed: {Error}", request.Error);
            Loginform?.SetActive(true);
            ShowMessage(RefusalText(request) ?? AccountMessages.ConnectionFailed);
            EndBusy();
            return;
        }
        if (request.Text.Length == 0)
        {
            // Neither success nor failure: give the form back rather than leave the user
            // behind a busy indicator that never ends.
            Log.LogWarning("Sign-in reply was empty");
            Loginform?.SetActive(true);
            ShowMessage(AccountMessages.ConnectionFailed);
            EndBusy();
            return;
        }
        var reply = CleanReply.Of(request.Text, strong: true);
        ShowMessage(reply.Text);
        // Only the status word: the rest of a success reply is the account, and the user id
        // goes into archive passwords, so it stays out of the log.
        Log.LogInformation("Login Status:" + reply.Field(0));
        if (!reply.IsSuccess)
        {
            Loginform?.SetActive(true);
            EndBusy();
            return;
        }
        var account = AccountReply.From(reply);
        if (account is null)
        {
            RefuseAccount();
            Loginform?.SetActive(true);
            EndBusy();
            return;
        }

        TakeAccount(account, email);
        SettingsButton?.SetActive(true);
        LogOutButton?.SetActive(true);
        LoginButton?.SetActive(false);
        Loginform?.SetActive(false);
        Remember(account, email);
        EndBusy();
        ReturnToWhereSignInStarted();
        if (!string.IsNullOrEmpty(account.FirstName) && WelcomeText is not null)
        {
            WelcomeText.Text = AccountMessages.Welcome + account.FirstName + "!";
        }
        ListShares(account.Shares);
    }

    // A refusal the service words itself (too many attempts) comes with an error status; it is
    // shown as the service put it. Anything else, such as a proxy's error page, is not.
    private static string? RefusalText(IWebRequest request)
    {
        if (request.Failure != WebFailure.ServerError)
        {
            return null;
        }
        var text = CleanReply.Of(request.Text, strong: true).Text;
        return text.Length > 0 && !text.Contains('<') ? text : null;
    }

    /// <summary>The account form's create button.</summary>
    public void CreateAccount()
    {
        var email = UserID?.Text ?? string.Empty;
        var password = UserPassword?.Text ?? string.Empty;
        var first = FirstName?.Text ?? string.Empty;
        var last = LastName?.Text ?? string.Empty;
        if (password.Length == 0 || email.Length == 0 || first.Length == 0)
        {
            ShowMessage(AccountMessages.EnterEmailPasswordFirstName);
            return;
        }
        ShowMessage(string.Empty);
        Stat.StartTask(() => Create(email, password, first, last));
    }

    private async Task Create(string email, string password, string first, string last)
    {
        StartBusy();
        ShowMessage(AccountMessages.Connecting);
        var request = ServiceRequest.Post(Web, Stat.url, Stat.key, ServiceFunctions.GetCreateAccount, [email, password, first, last]);
        await request.Completion;
        if (request.Error is not null)
        {
            Log.LogWarning("Account request failed: {Error}", request.Error);
            ShowMessage(AccountMessages.ConnectionFailed);
            EndBusy();
            return;
        }
        if (request.Text.Length == 0)
        {
            Log.LogWarning("Account reply was empty");
            ShowMessage(AccountMessages.ConnectionFailed);
            EndBusy();
            return;
        }
        var reply = CleanReply.Of(request.Text, strong: false);
        ShowMessage(reply.Text);
        if (!reply.IsSuccess)
        {
            EndBusy();
            return;
        }
        var account = AccountReply.From(reply);
        if (account is null)
        {
            RefuseAccount();
            EndBusy();
            return;
        }

        // Creating an account signs in but, unlike sign-in, leaves the auto-login file alone.
        TakeAccount(account, email);
        SettingsButton?.SetActive(true);
        EndBusy();
        LoginButton?.SetActive(false);
        LogOutButton?.SetActive(true);
        ReturnToWhereSignInStarted();
        if (!string.IsNullOrEmpty(account.FirstName) && WelcomeText is not null)
        {
            WelcomeText.Text = AccountMessages.Welcome + account.FirstName;
        }
        ListShares(account.Shares);
        Closeform?.SetActive(false);
    }

    /// <summary>The sign-in form's password reset link.</summary>
    public void ResetPassword()
    {
        var email = UserID?.Text ?? string.Empty;
        if (email.Length == 0)
        {
            ShowMessage(AccountMessages.EnterEmail);
            return;
        }
        Stat.StartTask(() => Reset(email));
    }

    private async Task Reset(string email)
    {
        StartBusy();
        ShowMessage(AccountMessages.ConnectingToServer);
        var request = ServiceRequest.Post(Web, Stat.url, Stat.key, ServiceFunctions.GetResetPassword, [email]);
        await request.Completion;
        if (request.Error is not null)
        {
            Log.LogWarning("Password reset request failed: {Error}", request.Error);
            ShowMessage(AccountMessages.ConnectionFailed + request.Text);
        }
        else if (request.Text.Length == 0)
        {
            Log.LogWarning("Password reset reply was empty");
            ShowMessage(AccountMessages.ConnectionFailed);
        }
        else
        {
            ShowMessage(CleanReply.Of(request.Text, strong: false).Text);
        }
        EndBusy();
    }

    /// <summary>The sign-in form's guest link: no request, the user fields stay as they are.</summary>
    public void GuestAccess()
    {
        Loginform?.SetActive(false);
        ReturnToWhereSignInStarted();
        Stat.guestaccess = true;
        if (WelcomeText is not null)
        {
            WelcomeText.Text = AccountMessages.GuestWelcome;
        }
        LoginButton?.SetActive(true);
        LogOutButton?.SetActive(false);
        if (GuestInfo is not null)
        {
            GuestInfo.Text = AccountMessages.GuestNote;
        }
        SettingsButton?.SetActive(false);
    }

    /// <summary>
    /// The home form's sign-out button. The auto-login file, automatic sign-in and the design stay,
    /// so with automatic sign-in on the next start signs the same user in again.
    /// </summary>
    public void LogOut()
    {
        Openform?.SetActive(true);
        Stat.emailaddress = string.Empty;
        Stat.firstname = string.Empty;
        Stat.lastname = string.Empty;
        Stat.userID = string.Empty;
        // The sign-in form opens again for whoever uses the app next: it must not sign them in
        // with the previous user's password.
        if (UserPassword is not null)
        {
            UserPassword.Text = string.Empty;
        }
        yourinboxScript?.ResetContent();
        ShowMessage(AccountMessages.LoggedOut);
        Closeform?.SetActive(false);
    }

    /// <summary>
    /// Confirms the remembered user with the service 7 seconds after it starts. Only the reply
    /// "Error" signs the user out; a service that cannot be reached never does.
    /// </summary>
    public async Task VerifyLogin()
    {
        Stat.checkifuserisvalid = false;
        await Wait.Seconds(7);
        var request = ServiceRequest.Post(Web, Stat.url, Stat.key, ServiceFunctions.GetValidUser, [Stat.userID, Stat.emailaddress]);
        await request.Completion;
        if (request.Error is not null)
        {
            Log.LogWarning("Verification request failed: {Error}", request.Error);
            return;
        }
        if (request.Text.Length == 0)
        {
            return;
        }
        var reply = CleanReply.Of(request.Text, strong: false);
        if (reply.Field(0) == "Error")
        {
            // The file stays as it is, so the next start tries again.
            Stat.userID = null;
            Stat.emailaddress = null;
            Stat.firstname = null;
            Stat.lastname = null;
            Stat.AutoLogin = false;
            Stat.validuser = false;
            Homeform?.SetActive(false);
            Loginform?.SetActive(true);
            ShowMessage(reply.Text);
            return;
        }
        Stat.validuser = true;
        ListShares(reply.Field(2));
    }

    private IWebClient Web => Runtime.Platform.Web;

    private void TakeAccount(AccountReply account, string email)
    {
        Stat.guestaccess = false;
        Stat.userID = account.UserId;
        Stat.firstname = account.FirstName;
        Stat.lastname = account.LastName;
        Stat.validuser = true;
        Stat.emailaddress = email;
        // A guest who signs in is no longer one.
        if (GuestInfo is not null)
        {
            GuestInfo.Text = string.Empty;
        }
    }

    private void RefuseAccount()
    {
        Log.LogWarning("The service named a user id that is not a plain token; the sign-in was refused");
        ShowMessage(AccountMessages.InvalidAccount);
    }

    private void Remember(AccountReply account, string email)
    {
        if (filepath is null)
        {
            return;
        }
        try
        {
            var on = AutoConnectCheck?.IsOn ?? false;
            AutoLoginFile.Write(filepath, email, on, account.UserId, account.FirstName, account.LastName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The auto-login file could not be written: {Message}", e.Message);
        }
    }

    // Sign-in, account creation and guest access go back to the options screen when that is
    // where the sign-in form was opened from.
    private void ReturnToWhereSignInStarted()
    {
        if (Stat.LoginOptions)
        {
            Stat.LoginOptions = false;
            Optionsform?.SetActive(true);
            optionsScript?.LoadOptions();
        }
        else
        {
            Homeform?.SetActive(true);
        }
    }

    private void ListShares(string shares)
    {
        if (shares.Length > 0)
        {
            Stat.StartTask(() => ShareImportForm(shares));
        }
    }

    private void StartBusy()
    {
        LogoWaiting?.SetActive(true);
        LogoWaiting?.Get<SolvennaLogoWaiting>()?.StartWaiting();
    }

    private void EndBusy()
    {
        if (LogoWaiting?.Get<SolvennaLogoWaiting>() is { } indicator)
        {
            indicator.IsFinished = true;
        }
    }

    private void ShowMessage(string text)
    {
        if (ErrorText is not null)
        {
            ErrorText.Text = text;
        }
    }
}
