using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Accounts;

// Sign-in, account creation, password reset, guest access, sign-out and the verification of a
// remembered user. A button's instance does the work with its own controls, but the task is
// the home screen's instance's on "HomeScript": the form whose button started it is hidden while
// it waits, and hiding it must not end the request.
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
        Owning.StartTask(() => SignIn(email, password));
    }

    private async Task SignIn(string email, string password)
    {
        Loginform?.SetActive(false);
        StartBusy();
        ShowMessage(AccountMessages.ConnectingToServer);
        var outcome = await CallService(ServiceFunctions.GetLogin, [email, password], ErrorText);
        if (outcome.Reply is not { } reply)
        {
            // Also for an empty reply: give the form back rather than leave the user behind a
            // busy indicator that never ends.
            Loginform?.SetActive(true);
            EndBusy();
            return;
        }
        ShowMessage(reply.Message);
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
        Owning.StartTask(() => Create(email, password, first, last));
    }

    private async Task Create(string email, string password, string first, string last)
    {
        StartBusy();
        ShowMessage(AccountMessages.Connecting);
        var outcome = await CallService(ServiceFunctions.GetCreateAccount, [email, password, first, last], ErrorText);
        if (outcome.Reply is not { } reply)
        {
            EndBusy();
            return;
        }
        ShowMessage(reply.Message);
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
        Owning.StartTask(() => Reset(email));
    }

    private async Task Reset(string email)
    {
        StartBusy();
        ShowMessage(AccountMessages.ConnectingToServer);
        var outcome = await CallService(ServiceFunctions.GetResetPassword, [email], ErrorText);
        if (outcome.Reply is { } reply)
        {
            ShowMessage(reply.Message);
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
    /// The home form's sign-out button. Signed out means signed out at the next start too: the
    /// auto-login file keeps only the e-mail address, so the sign-in form offers it and
    /// automatic sign-in stays off until the user ticks it again. The design stays.
    /// </summary>
    public void LogOut()
    {
        Openform?.SetActive(true);
        var email = Stat.emailaddress;
        Stat.emailaddress = string.Empty;
        Stat.firstname = string.Empty;
        Stat.lastname = string.Empty;
        Stat.userID = string.Empty;
        Stat.AutoLogin = false;
        if (AutoConnectCheck is not null)
        {
            AutoConnectCheck.IsOn = false;
        }
        Forget(email);
        // The sign-in form opens again for whoever uses the app next: it must not sign them in
        // with the previous user's password.
        if (UserPassword is not null)
        {
            UserPassword.Text = string.Empty;
        }
        // Nor may any form greet them with what the previous user typed.
        foreach (var entry in UserEntries)
        {
            entry.Text = string.Empty;
        }
        yourinboxScript?.ResetContent();
        // The shares listed were this user's: the next one must not see (or import) them.
        ResetSharedContent();
        Stat.ShareFormShow = false;
        ShowMessage(AccountMessages.LoggedOut);
        Closeform?.SetActive(false);
    }

    /// <summary>
    /// Confirms the remembered user with the service 7 seconds after it starts. Only the reply
    /// "Error" signs the user out; a service that cannot be reached never does. The verification
    /// is about the account signed in when it started: once that account has signed out or
    /// another has signed in, it is not sent, and a reply that comes after is ignored.
    /// </summary>
    public async Task VerifyLogin()
    {
        Stat.checkifuserisvalid = false;
        var (id, email) = (Stat.userID, Stat.emailaddress);
        await Wait.Seconds(7);
        if (!IsSignedInAs(id, email))
        {
            Log.LogInformation("The remembered user is no longer signed in; not verified");
            return;
        }
        var outcome = await CallService(ServiceFunctions.GetValidUser, [id, email], ErrorText);
        if (outcome.Reply is not { } reply)
        {
            // Shown nowhere: a service that cannot be reached never signs the user out.
            return;
        }
        if (!IsSignedInAs(id, email))
        {
            Log.LogInformation("A verification reply came after the remembered user had left; ignored");
            return;
        }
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
            ShowMessage(reply.Message);
            return;
        }
        Stat.validuser = true;
        ListShares(reply.Field(2));
    }

    private bool IsSignedInAs(string? id, string? email) =>
        !string.IsNullOrEmpty(id) && Stat.userID == id && Stat.emailaddress == email;

    private void TakeAccount(AccountReply account, string email)
    {
        Stat.guestaccess = false;
        Stat.userID = account.UserId;
        Stat.firstname = account.FirstName;
        Stat.lastname = account.LastName;
        Stat.validuser = true;
        Stat.emailaddress = email;
        _ = InboxStore.Of(Runtime.Platform).ReadAhead(Runtime.Scheduler, account.UserId);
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
            AutoLoginFile.Write(filepath, email, on, account.UserId, account.FirstName, account.LastName, Runtime.Platform.Files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The auto-login file could not be written: {Message}", e.Message);
        }
    }

    // The file format stays: the e-mail line alone is what sign-in writes with automatic
    // sign-in off.
    private void Forget(string? email)
    {
        if (filepath is null)
        {
            return;
        }
        try
        {
            AutoLoginFile.Write(filepath, email, false, null, null, null, Runtime.Platform.Files);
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
            Owning.StartTask(() => ShareImportForm(shares));
        }
        else
        {
            // No shares for this account: rows still there are someone else's.
            ResetSharedContent();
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
