namespace Solvenna.Server;

/// <summary>Everything a running service needs to know; the same options serve the embedded and the standalone server.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the database, the stored archives, the outbox and the kept access key.</summary>
    public string DataDirectory { get; set; } = string.Empty;

    /// <summary>
    /// Where accounts, shares and exports live: unset (or "sqlite") for the SQLite file in the data
    /// directory, or a PostgreSQL connection string ("Host=…;Database=…;Username=…") that several
    /// instances share. It may carry a password: never log it.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>How often expired shares, exports, tokens and leftover archives are removed.</summary>
    public TimeSpan CleanUpInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The 47-letter-and-digit key every request must carry.</summary>
    public string AccessKey { get; set; } = string.Empty;

    /// <summary>
    /// How long a stopping server waits for the requests in progress to finish before it cuts them off;
    /// it takes no new connections meanwhile.
    /// </summary>
    public TimeSpan ShutdownDrain { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Kestrel listening addresses; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>PBKDF2 iterations for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Largest share or export archive accepted.</summary>
    public long MaxUploadBytes { get; set; } = Core.AppState.AppConfig.DefaultMaxUploadBytes;

    /// <summary>
    /// Uploads this instance stores at once; more wait for a turn (up to <see cref="UploadQueueLength"/>) with
    /// their bodies unread. Each in flight holds about 1 MB (one chunk) and one database connection.
    /// </summary>
    public int MaxConcurrentUploads { get; set; } = 4;

    /// <summary>Uploads that may wait for a turn; one more is answered 503 at once.</summary>
    public int UploadQueueLength { get; set; } = 64;

    /// <summary>Clock of every expiry and rate limit.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// Folder holding catalogue.json and media/; unset means the sample content shipped beside the server.
    /// </summary>
    public string? ContentDirectory { get; set; }

    /// <summary>
    /// Address that password-reset links point at. Unset means the address the server listens on;
    /// it is never taken from the request, so a forged Host header cannot redirect a reset link.
    /// </summary>
    public Uri? PublicAddress { get; set; }

    /// <summary>
    /// Addresses of the balancers in front of the service. Only a request from one of them has its
    /// X-Forwarded-For header believed, so sign-in limits count the real client behind a balancer while
    /// nobody else can pose as another address.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>
    /// Addresses besides this machine's that may read the metrics at /metrics (a Prometheus server). A
    /// request a balancer passed on is never answered, whoever sent it.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> MetricsClients { get; set; } = [];

    /// <summary>
    /// Failed sign-ins of one client address and e-mail address together before that pair waits: after
    /// these each further failure doubles the wait, from <see cref="SignInFirstDelay"/> up to
    /// <see cref="SignInLongestDelay"/>. Nobody else waits, and a correct password ends it.
    /// </summary>
    public int SignInFreeFailures { get; set; } = 5;

    public TimeSpan SignInFirstDelay { get; set; } = TimeSpan.FromMinutes(1);

    public TimeSpan SignInLongestDelay { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a failed sign-in counts towards its pair's wait (at most a day).</summary>
    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Sign-in attempts (right or wrong) one client address may make a minute on one instance.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 600;

    /// <summary>Accounts one client address may create an hour on one instance.</summary>
    public int AccountsPerAddressPerHour { get; set; } = 20;

    /// <summary>Password-reset requests one client address may make an hour on one instance (each account gets at most three mails an hour).</summary>
    public int ResetMailsPerAddressPerHour { get; set; } = 20;

    /// <summary>Share and export uploads one account may make an hour on one instance.</summary>
    public int UploadsPerAccountPerHour { get; set; } = 60;

    /// <summary>Optional SMTP relay for reset mail; without it mail goes to the outbox folder.</summary>
    public SmtpRelayOptions? Smtp { get; set; }

    /// <summary>Extra configuration (Kestrel certificates, logging levels) handed to the web host.</summary>
    public IConfiguration? Configuration { get; set; }

    /// <summary>Endpoints a measuring host adds beside the service's own (a reference reply on the same Kestrel).</summary>
    internal Action<Microsoft.AspNetCore.Routing.IEndpointRouteBuilder>? MapExtraEndpoints { get; set; }

    /// <summary>
    /// False makes every remembered-user check read the database, as the first one after a change does;
    /// for a measuring host, to see that path under load (real traffic is nearly all first checks).
    /// </summary>
    internal bool AnswerValidUsersFromMemory { get; set; } = true;

    /// <summary>Where log lines go; unset means the server logs nothing.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
