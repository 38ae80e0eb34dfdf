namespace Solvenna.Server.Mail;

/// <summary>The words of the reset message, shared by the outbox and the relay.</summary>
internal static class ResetMessage
{
    public const string Subject = "Choose a new Solvenna password";

    public static string Body(string firstName, Uri link) =>
        $"""
        Hello {firstName},

        Someone asked to reset the password of the Solvenna account for this e-mail address.
        To choose a new password, open this link within one hour:

        {link}

        The link works once. If you did not ask for this, you can ignore this message;
        your password stays as it is.

        Solvenna
        """;
}
