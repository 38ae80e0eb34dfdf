using System.Globalization;
using System.Text;
using Solvenna.Server.Security;

namespace Solvenna.Server.Mail;

/// <summary>
/// Without a mail relay, reset messages are written as .eml files into the outbox folder of the data
/// directory, where the operator (or the person at an embedded server) can open them.
/// </summary>
internal sealed class OutboxMailer(string folder, TimeProvider time) : IResetMailer
{
    public async Task SendReset(string email, string firstName, Uri link, CancellationToken cancel)
    {
        Directory.CreateDirectory(folder);
        var now = time.GetUtcNow();
        var name = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + RandomText.LettersAndDigits(8) + ".eml";
        var text = new StringBuilder()
            .Append("To: ").Append(email).Append("\r\n")
            .Append("From: Solvenna <no-reply@localhost>\r\n")
            .Append("Subject: ").Append(ResetMessage.Subject).Append("\r\n")
            .Append("Date: ").Append(now.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(ResetMessage.Body(firstName, link).ReplaceLineEndings("\r\n"))
            .ToString();
        await File.WriteAllTextAsync(Path.Combine(folder, name), text, new UTF8Encoding(false), cancel);
    }
}
