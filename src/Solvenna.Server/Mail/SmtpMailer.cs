/*
 * Builds a client and a plain-text message for each reset and hands them to the relay; a failed
 * send reaches the caller as an exception.
 */
using System.Net;
using System.Net.Mail;

namespace Solvenna.Server.Mail;

/// <summary>Sends reset messages through the configured SMTP relay.</summary>
internal sealed class SmtpMailer(SmtpRelayOptions relay) : IResetMailer
{
    public async Task SendReset(string email, string firstName, Uri link, CancellationToken cancel)
    {
        using var client = new SmtpClient(relay.Host, relay.Port) { EnableSsl = relay.EnableSsl };
        // Without a user name no credentials are set, and a configured password goes unused.
        if (!string.IsNullOrEmpty(relay.UserName))
        {
            client.Credentials = new NetworkCredential(relay.UserName, relay.Password);
        }
        using var message = new MailMessage(relay.From, email, ResetMessage.Subject, ResetMessage.Body(firstName, link));
        await client.SendMailAsync(message, cancel);
    }
}
