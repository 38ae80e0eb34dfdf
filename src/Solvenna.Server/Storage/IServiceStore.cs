namespace Solvenna.Server.Storage;

/// <summary>
/// Everything the service keeps: accounts, reset tokens, shares and exports with their archives, problem
/// reports and failed sign-ins. One SQLite file with archives beside it for a single machine, or one
/// PostgreSQL database that several instances share, with the archives inside it.
/// </summary>
internal interface IServiceStore : IAsyncDisposable
{
    /// <summary>Where the data lives, for the start-up line; never a password.</summary>
    string Description { get; }

    /// <summary>Creates the schema or brings it up to date; safe when several instances start at once.</summary>
    Task Migrate(CancellationToken cancel);

    /// <summary>True when the store answers a trivial query.</summary>
    Task<bool> IsHealthy(CancellationToken cancel);

    /// <summary>
    /// Reads the schema version through every pool of connections requests use, so a connection the
    /// database dropped shows here as it would in a request (and is replaced: a pool found broken is
    /// cleared and read once more).
    /// </summary>
    Task<StoreHealth> Health(CancellationToken cancel);

    Task<Account?> AccountByEmail(string email);

    /// <summary>The account when the id and the e-mail address name the same one; otherwise null.</summary>
    Task<Account?> MatchingAccount(string id, string email);

    /// <summary>
    /// Whether the id and the e-mail address name the same account (as <see cref="MatchingAccount"/>), and
    /// the records of the shares it may still fetch (as <see cref="ReceivedShareRecords"/>), in one round
    /// trip: the remembered-user check every app makes at start-up, which needs nothing else of the account.
    /// <c>ChangesAtMs</c> is when the list changes by itself, as its oldest share expires (Unix milliseconds;
    /// <see cref="long.MaxValue"/> without shares). The records come in UTF-8, as the reply carries them.
    /// </summary>
    Task<(bool Found, byte[] ReceivedRecords, long ChangesAtMs)> MatchingAccountRecords(string id, string email);

    /// <summary>
    /// This instance's answers to the remembered-user check. The store evicts an account from it once a
    /// change to the account or to the shares it received is committed, before the change is confirmed,
    /// and keeps it coherent with the changes other instances make.
    /// </summary>
    ValidUserCache ValidUsers { get; }

    /// <summary>Adds the account; false when the e-mail address is taken (checked by the database, so two racing sign-ups cannot both win).</summary>
    Task<bool> TryCreateAccount(Account account);

    /// <summary>Changes address and names; false when the new address belongs to another account.</summary>
    Task<bool> TryUpdateAccount(string id, string email, string firstName, string lastName);

    Task SetPasswordHash(string id, string hash);

    Task AddResetToken(string tokenHash, string userId, DateTimeOffset expiresAt);

    /// <summary>The account id of an unused, unexpired token, or null.</summary>
    Task<string?> PeekResetToken(string tokenHash);

    /// <summary>Uses the token up; the account id when it was still good. Two racing uses cannot both succeed.</summary>
    Task<string?> RedeemResetToken(string tokenHash);

    /// <summary>Unexpired tokens issued for the account, for limiting reset mail.</summary>
    Task<int> ResetTokensInForce(string userId);

    Task<long> AddReport(string userId, string email, string device, string description);

    /// <summary>
    /// Failed sign-ins recorded under the key since <paramref name="since"/>, and when the last of them was
    /// (Unix milliseconds; 0 without any).
    /// </summary>
    Task<(int Count, long LastAtMs)> SignInFailures(string key, DateTimeOffset since);

    Task RecordSignInFailure(string key);

    /// <summary>Forgets the key's failures (its owner has signed in).</summary>
    Task ClearSignInFailures(string key);

    /// <summary>
    /// The shares this user may still fetch, newest first, as the sign-in replies carry them before Base64:
    /// records "id[first name[file name[text" joined by "\" (empty when there are none). The database
    /// writes the text in the one query, with "[" and "\" inside names and texts turned into "(" and "/",
    /// so a message can never split or shift a record.
    /// </summary>
    Task<string> ReceivedShareRecords(string recipientId);

    /// <summary>
    /// Stores the archive and the share together: once this returns the share is complete, and when it
    /// fails nothing of it is visible.
    /// </summary>
    Task<Share> AddShare(NewShare share, Stream archive, CancellationToken cancel);

    /// <summary>The archive of a share this user received and may still fetch, or null.</summary>
    Task<IStoredArchive?> OpenReceivedShare(string recipientId, long id, string fileName, CancellationToken cancel);

    /// <summary>Removes a share this user received; false when there is none.</summary>
    Task<bool> RemoveReceivedShare(string recipientId, long id, string fileName);

    /// <summary>
    /// Stores the user's export, replacing the previous one in one step: however many exports of one user
    /// race, one archive is left, and it is the one whose row won.
    /// </summary>
    Task PutExport(string userId, Stream archive, CancellationToken cancel);

    /// <summary>The user's export when it is less than an hour old, or null.</summary>
    Task<IStoredArchive?> OpenExport(string userId, CancellationToken cancel);

    /// <summary>
    /// Removes what has expired and archives no row names, on one instance at a time: false when
    /// another instance is cleaning up right now and this one left it to them.
    /// </summary>
    Task<bool> CleanUp(CancellationToken cancel);
}
