namespace Solvenna.Server.Storage;

/// <summary>How long each kind of stored thing stays usable.</summary>
internal static class Lifetimes
{
    /// <summary>A share can be fetched for this long after it was made; then it is gone.</summary>
    public static readonly TimeSpan Share = TimeSpan.FromDays(30);

    /// <summary>An exported inbox waits this long for the other device.</summary>
    public static readonly TimeSpan Export = TimeSpan.FromHours(1);

    /// <summary>
    /// When a list of received shares changes by itself (Unix milliseconds): as its oldest share, made at
    /// <paramref name="oldestMs"/>, expires; <see cref="long.MaxValue"/> (no share) never.
    /// </summary>
    public static long ListChangesAt(long oldestMs) =>
        oldestMs == long.MaxValue ? long.MaxValue : oldestMs + (long)Share.TotalMilliseconds;

    public static readonly TimeSpan ResetToken = TimeSpan.FromHours(1);

    /// <summary>Failed sign-ins older than this count for nothing and are removed.</summary>
    public static readonly TimeSpan SignInFailure = TimeSpan.FromDays(1);
}
