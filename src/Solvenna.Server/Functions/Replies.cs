namespace Solvenna.Server.Functions;

/// <summary>
/// Every text the functions answer with. Success replies follow the field layouts the app reads;
/// failures are one sentence for a person. Bold tags appear only in replies to functions whose caller
/// strips them (sign-in, profile update, share, export); everywhere else a tag would be shown as typed.
/// </summary>
internal static class Replies
{
    public const string Success = "Success";

    // Shared by every function that names a user.
    public const string AccountNotFound = "<p>We could not find your account. Please sign out and sign in again.</p>";
    public const string AccountNotFoundBold = "<p><strong>We could not find your account.</strong> Please sign out and sign in again.</p>";

    // Sign-in and accounts.
    public const string SignedIn = "Signed in";
    public const string AccountCreated = "Account created";
    public const string LoginMissing = "<p><strong>Please enter your e-mail address and password.</strong></p>";
    public const string LoginFailed = "<p><strong>The e-mail address or password is not correct.</strong> Please try again, or reset your password.</p>";
    public const string TooManySignIns = "Too many sign-in attempts. Please wait a few minutes and try again.";
    public const string EmailInvalid = "<p>Please enter a valid e-mail address.</p>";
    public const string EmailInvalidBold = "<p><strong>Please enter a valid e-mail address.</strong></p>";
    public const string PasswordTooShort = "<p>Please choose a password of at least 8 characters.</p>";
    public const string PasswordTooLong = "<p>Please choose a password of at most 256 characters.</p>";
    public const string FirstNameMissing = "<p>Please enter your first name.</p>";
    public const string FirstNameMissingBold = "<p><strong>Please enter your first name.</strong></p>";
    public const string NameNotAllowed = "<p>Names can have at most 100 characters and cannot contain | [ \\ &lt; or &gt;.</p>";
    public const string NameNotAllowedBold = "<p><strong>Names can have at most 100 characters and cannot contain | [ \\ &lt; or &gt;.</strong></p>";
    public const string EmailTaken = "<p>An account with this e-mail address already exists. Please sign in, or reset your password.</p>";
    public const string EmailTakenBold = "<p><strong>Another account already uses this e-mail address.</strong></p>";

    // Verification of a remembered user: field 0 must be exactly "Error" for the app to sign out.
    public const string ValidUser = "Valid user";
    public const string NotValidUser = "Error|Your saved sign-in is no longer valid. Please sign in again.";

    // Password reset: one reply whether or not the address has an account.
    public const string ResetSent = "If an account uses this e-mail address, we have sent it a link to choose a new password. The link works for one hour.";
    public const string ResetMailFailed = "We could not send the reset e-mail just now. Please try again later.";

    // Problem reports.
    public const string ReportMissing = "<p>Please describe the problem before sending.</p>";
    public static string ReportStored(long number) => $" Thank you. Your report number is {number}.";

    // Sharing.
    public const string Shared = "Your program has been shared.";
    public const string ShareRecipientMissing = "<p><strong>Please enter the e-mail address of the person to share with.</strong></p>";
    public static string ShareNoRecipient(string email) =>
        $"<p><strong>There is no Solvenna account for {email}.</strong> Ask them to create one, then share again.</p>";
    public const string ShareTextTooLong = "<p><strong>Please keep the program name under 200 and the message under 1000 characters.</strong></p>";
    public const string ShareRemoved = "The shared program has been removed.";
    public const string ShareNotFound = "<p>This shared program was not found. It may have been removed already.</p>";

    // Uploads (share and export archives).
    public const string ArchiveMissing = "<p><strong>The archive did not arrive.</strong> Please try again.</p>";
    public const string ArchiveNotZip = "<p><strong>The uploaded file is not a Solvenna archive.</strong> Please try again.</p>";
    public const string TooManyFromAddress = "Too many requests from your network. Please wait a while and try again.";
    public const string TooManyUploads = "<p><strong>Too many uploads this hour.</strong> Please wait a while and try again.</p>";
    public const string UploadsBusy = "The service is busy with other uploads. Please try again in a minute.";
    public const string UploadUnreadable = "<p><strong>The upload could not be read.</strong> Please try again.</p>";
    public static string ArchiveTooLarge(long maxBytes) =>
        $"<p><strong>The archive is too large.</strong> At most {maxBytes / (1024 * 1024)} MB can be uploaded; remove some recordings and try again.</p>";

    // Inbox export.
    public const string ExportStored = "Your inbox is saved for one hour.";

    // Outside the functions.
    public const string AccessDenied = "Access denied.";
    public const string UnknownFunction = "Unknown function.";
    public const string PostOnly = "This function takes a POST request.";
    public const string AudioNotFound = "No such audio file.";
}
