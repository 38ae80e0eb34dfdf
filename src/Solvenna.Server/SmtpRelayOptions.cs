namespace Solvenna.Server;

/// <summary>The mail relay that carries password-reset messages when one is configured.</summary>
public sealed class SmtpRelayOptions
{
    public string Host { get; set; } = string.Empty;
    public int Port { get; set; } = 587;
    public bool EnableSsl { get; set; } = true;
    public string? UserName { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "no-reply@localhost";
}
