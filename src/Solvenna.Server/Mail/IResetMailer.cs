namespace Solvenna.Server.Mail;

/// <summary>Delivers the password-reset message with its one-time link.</summary>
internal interface IResetMailer
{
    Task SendReset(string email, string firstName, Uri link, CancellationToken cancel);
}
