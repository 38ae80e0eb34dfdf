using System.Globalization;

namespace Solvenna.Core.Platform;

/// <summary>How a web request ended, in the few kinds a person is told about.</summary>
public enum WebFailure
{
    /// <summary>The request succeeded.</summary>
    None,

    /// <summary>No reply came: the server could not be reached or did not speak HTTP.</summary>
    ConnectionFailed,

    /// <summary>Fewer than the stall threshold of bytes moved, either way, within the stall limit.</summary>
    TimedOut,

    /// <summary>The reply broke off, or its body did not match its Content-Length.</summary>
    Interrupted,

    /// <summary>The body is longer than its reply may be.</summary>
    TooLarge,

    /// <summary>A download went on past its deadline, or arrived slower than the slowest rate it may keep.</summary>
    TooSlow,

    /// <summary>The server answered with an error status; its status and body are delivered.</summary>
    ServerError,

    /// <summary>A redirect led away from the scheme, host and port asked for.</summary>
    RedirectedElsewhere,

    /// <summary>More redirects than the client follows.</summary>
    TooManyRedirects,

    /// <summary>The body could not be written to its temporary file.</summary>
    NotStored,
}

/// <summary>The short texts of <see cref="WebFailure"/>; the raw cause goes to the debug log only.</summary>
public static class WebFailureText
{
    public const string ConnectionFailed = "Connection failed";
    public const string TimedOut = "Timed out";
    public const string Interrupted = "Interrupted";
    public const string TooLarge = "Too large";
    public const string TooSlow = "Too slow";
    public const string RedirectedElsewhere = "Redirected to another server";
    public const string TooManyRedirects = "Too many redirects";
    public const string NotStored = "Could not store the download";

    /// <summary>The text shown for <paramref name="failure"/>; unset for success.</summary>
    public static string? Of(WebFailure failure, int status) => failure switch
    {
        WebFailure.None => null,
        WebFailure.ConnectionFailed => ConnectionFailed,
        WebFailure.TimedOut => TimedOut,
        WebFailure.Interrupted => Interrupted,
        WebFailure.TooLarge => TooLarge,
        WebFailure.TooSlow => TooSlow,
        WebFailure.ServerError => ServerError(status),
        WebFailure.RedirectedElsewhere => RedirectedElsewhere,
        WebFailure.TooManyRedirects => TooManyRedirects,
        _ => NotStored,
    };

    /// <summary>Shown when a download was stopped at its size cap.</summary>
    public const string DownloadTooLarge = "The download was too large";

    /// <summary>Shown when a download was stopped at its deadline or for arriving too slowly.</summary>
    public const string DownloadTooSlow = "The download was too slow";

    /// <summary>
    /// What a person is told about a failed download: that it was too large or too slow, when it
    /// was (the connection is not to blame then), else <paramref name="otherwise"/>.
    /// </summary>
    public static string ForDownload(string? error, string otherwise) => error switch
    {
        TooLarge => DownloadTooLarge,
        TooSlow => DownloadTooSlow,
        _ => otherwise,
    };

    /// <summary>"Server error" and the status code.</summary>
    public static string ServerError(int status) => "Server error " + status.ToString(CultureInfo.InvariantCulture);
}
