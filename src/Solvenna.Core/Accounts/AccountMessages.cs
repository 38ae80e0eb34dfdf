namespace Solvenna.Core.Accounts;

/// <summary>The texts the sign-in and home screens show, word for word.</summary>
public static class AccountMessages
{
    public const string EnterEmailAndPassword = "Please Enter Email Address and Password";
    public const string EnterEmail = "Please Enter Email Address";
    public const string EnterEmailPasswordFirstName = "Please make sure you enter your Email, Password, and First Name.";
    public const string ConnectingToServer = "Connecting to Server... Please wait..";
    public const string Connecting = "Connecting... Please wait..";
    public const string ConnectionFailed = "Error connecting to server. Check Internet Connection...";
    public const string InvalidAccount = "The server returned an invalid account. Please sign in again.";
    public const string LoggedOut = "You are now Logged out.";
    public const string GuestWelcome = "Guest Access";

    /// <summary>The home form after a first press of the back key.</summary>
    public const string QuitAsk = "Press Back once more to quit Solvenna.";

    /// <summary>The home form's banner while the service cannot be reached.</summary>
    public const string Offline = "Offline: your programs on this device still play. Reconnecting by itself.";
    public const string GuestNote = "Note: To Gain Full Access and Save Your Audios, Please Register and Log in.";
    public const string Welcome = "Welcome ";
    public const string DesignTitle = "Design Your Own";
}
