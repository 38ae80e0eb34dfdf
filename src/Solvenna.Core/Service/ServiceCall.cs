using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Service;

/// <summary>
/// One call of a service function from a screen's task: send, wait, and either hand back the
/// cleaned reply or show and log the failure, so every screen treats failures alike. Run it
/// inside the task that waits for it; when that task is abandoned, the call is too.
/// </summary>
public static class ServiceCall
{
    /// <summary>
    /// Posts <paramref name="values"/> to <paramref name="function"/> at the state record's endpoint
    /// with its key. A request that failed, an empty body, and an error status are shown in
    /// <paramref name="message"/> and written to the debug log before the outcome comes back: an
    /// error status shows the service's own words when it sent some, the function's connection
    /// message otherwise. Functions without a connection message (the verification) show nothing.
    /// A reply that is not "Success" is a reply, not a failure: the caller decides what it means.
    /// <paramref name="sent"/> receives the request as soon as it is sent, for a screen that shows
    /// its upload or download progress meanwhile.
    /// </summary>
    public static async Task<ServiceOutcome> Post(IWebClient web, StatScript stat, ILogger log, string function,
        IReadOnlyList<string?> values, Label? message, FormFile? file = null, Action<IWebRequest>? sent = null)
    {
        var request = ServiceRequest.Post(web, stat.url, stat.key, function, values, file);
        sent?.Invoke(request);
        await request.Completion;
        // Any answer, even a refusal, shows the service can be reached; none at all, that it cannot.
        stat.ServiceOffline = request.Error is not null && request.StatusCode == 0;
        return Read(request, function, log, message);
    }

    /// <summary>
    /// Sends <paramref name="values"/> to <paramref name="function"/> as <see cref="Post"/> does but
    /// hands back the request itself, for a download whose reply <paramref name="body"/> streams
    /// into a file (<see cref="ReplyBody.File(string, DownloadLimits)"/>): the caller follows its progress, and once it has
    /// finished reads a failure with <see cref="Read"/>.
    /// </summary>
    public static IWebRequest Start(IWebClient web, StatScript stat, string function, IReadOnlyList<string?> values, ReplyBody body) =>
        ServiceRequest.Post(web, stat.url, stat.key, function, values, body: body);

    /// <summary>The outcome of a finished request of <paramref name="function"/>, shown and logged as <see cref="Post"/> does.</summary>
    public static ServiceOutcome Read(IWebRequest request, string function, ILogger log, Label? message)
    {
        var connection = ConnectionMessages.For(function);
        if (request.Failure is WebFailure.TooLarge or WebFailure.TooSlow)
        {
            // An archive stopped at its cap or for its rate: the connection is not to blame.
            log.LogWarning("{Function} download was stopped: {Error}", function, request.Error);
            return Fail(ServiceFailure.Request, connection is null ? null : WebFailureText.ForDownload(request.Error, connection), message);
        }
        if (request.Error is { } error)
        {
            if (request.StatusCode >= 300 && ServiceText(request, function) is { } words)
            {
                log.LogWarning("{Function} was refused with status {Status}: {Message}", function, request.StatusCode, words);
                return Fail(ServiceFailure.ErrorStatus, connection is null ? null : words, message);
            }
            log.LogWarning("{Function} request failed: {Error}", function, SafeText(error));
            return Fail(request.StatusCode >= 300 ? ServiceFailure.ErrorStatus : ServiceFailure.Request, connection, message);
        }
        var reply = ServiceRequest.Reply(request, function);
        if (reply.IsEmpty)
        {
            // Neither success nor failure by the protocol (also a body of only spaces or line
            // breaks); for a screen it is a call that did not work, and the user gets the form
            // back with a message.
            log.LogWarning("{Function} reply was empty", function);
            return Fail(ServiceFailure.EmptyReply, connection, message);
        }
        if (!reply.IsSuccess && !ReplyShape.IsMessage(reply.Message))
        {
            // A page from something between us and the service, or not a reply at all: its text
            // (markup, server paths) is neither shown nor logged.
            log.LogWarning("{Function} reply was not a message of the service ({Length} characters)", function, reply.Text.Length);
            return Fail(ServiceFailure.Request, connection, message);
        }
        return new ServiceOutcome(reply, ServiceFailure.None, null);
    }

    // The message the service put in the body of an error status, cleaned as its replies are.
    // A page that some proxy answered with is not the service speaking.
    private static string? ServiceText(IWebRequest request, string function)
    {
        var reply = ServiceRequest.Reply(request, function);
        if (reply.IsEmpty || reply.Text.StartsWith('<') || !ReplyShape.IsMessage(reply.Message))
        {
            return null;
        }
        return reply.Message;
    }

    private static ServiceOutcome Fail(ServiceFailure failure, string? shown, Label? message)
    {
        if (shown is not null && message is not null)
        {
            message.Text = shown;
        }
        return new ServiceOutcome(null, failure, shown);
    }

    // A transport's text could quote the address, and the address carries the access key.
    private static string SafeText(string error) =>
        error.Contains("getKey", StringComparison.Ordinal) ? "The request failed" : error;
}

/// <summary>Why a service call gave no reply to act on.</summary>
public enum ServiceFailure
{
    /// <summary>The service replied.</summary>
    None,

    /// <summary>The request failed on its way: no connection, a stall, a broken reply.</summary>
    Request,

    /// <summary>The service answered an empty body.</summary>
    EmptyReply,

    /// <summary>The service answered an error status.</summary>
    ErrorStatus,
}

/// <summary>
/// How a service call ended: the cleaned <see cref="Reply"/>, or a <see cref="Failure"/> whose
/// message (<see cref="Shown"/>, unset when the function shows none) is already on screen.
/// </summary>
public sealed record ServiceOutcome(CleanedReply? Reply, ServiceFailure Failure, string? Shown);
