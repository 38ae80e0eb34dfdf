using System.Diagnostics;
using System.Net;
using Solvenna.Server.Functions;

namespace Solvenna.Server.Observability;

/// <summary>
/// One log line per request: method, function (or the kind of page), status, duration and request id.
/// Nothing of the query string or the body is written: the query carries the access key, the body
/// passwords and addresses. A request that fails is answered 500 here and logged by <see cref="FailureLog"/>.
/// Health checks and metric scrapes are logged at the debug level.
/// </summary>
internal sealed class RequestLog(ILogger log, FailureLog failures, ServiceMetrics metrics)
{
    public const string MetricsPath = "/metrics";
    public const string RequestIdHeader = "X-Request-Id";

    public async Task Handle(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var id = RequestId(context);
        context.Response.Headers[RequestIdHeader] = id;
        string? failure = null;
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
            failure = "client-gone";
        }
        catch (Exception e)
        {
            failure = failures.Record(e);
            if (context.Response.HasStarted)
            {
                // Part of a reply has gone out: cutting the connection is the only way left to say it failed.
                context.Abort();
            }
            else
            {
                context.Response.Clear();
                context.Response.Headers[RequestIdHeader] = id;
                context.Response.Headers.CacheControl = "no-store";
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
        var status = context.Response.StatusCode;
        var milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var function = FunctionOf(context);
        metrics.Request(function, status, milliseconds);
        if (failure is null)
        {
            // The balancer's health checks (every second) and the scrapes show only when they fail.
            log.Log(function is "health" or "metrics" && status < 500 ? LogLevel.Debug : LogLevel.Information,
                "{Method} {Function} {Status} {DurationMs:0.0} ms {RequestId}", context.Request.Method, function, status,
                milliseconds, id);
        }
        else
        {
            log.LogInformation("{Method} {Function} {Status} {DurationMs:0.0} ms {RequestId} failed: {Failure}", context.Request.Method, function,
                status, milliseconds, id, failure);
        }
    }

    /// <summary>The function's name, or for other addresses their kind; never anything a client can make up.</summary>
    public static string FunctionOf(HttpContext context)
    {
        var path = context.Request.Path;
        if (path.StartsWithSegments(FunctionEndpoint.Path.TrimEnd('/'), StringComparison.Ordinal))
        {
            var name = RawQuery.Parse(context.Request.QueryString.Value).GetValueOrDefault("getFunc") ?? string.Empty;
            return FunctionEndpoint.IsFunction(name) ? name : "unknown-function";
        }
        return path.Value switch
        {
            SolvennaServer.HealthPath => "health",
            MetricsPath => "metrics",
            SolvennaServer.CataloguePath => "catalogue",
            _ when path.StartsWithSegments(SolvennaServer.VideoPath, StringComparison.Ordinal) => "media",
            _ => "page",
        };
    }

    /// <summary>
    /// The balancer's id for the request when it sends a plain one (so its log and this one can be matched),
    /// else this server's own.
    /// </summary>
    private static string RequestId(HttpContext context)
    {
        var given = context.Request.Headers[RequestIdHeader].ToString();
        return given.Length is > 0 and <= 64 && given.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':')
            ? given
            : context.TraceIdentifier;
    }

    /// <summary>
    /// Whether a scrape of the metrics may be answered: from this machine, not passed on by a balancer,
    /// or from an address the operator listed.
    /// </summary>
    public static bool MayReadMetrics(HttpContext context, IReadOnlyList<IPAddress> allowed)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote is null)
        {
            return false;
        }
        if (allowed.Any(a => a.Equals(remote) || (remote.IsIPv4MappedToIPv6 && a.Equals(remote.MapToIPv4()))))
        {
            return true;
        }
        return IPAddress.IsLoopback(remote) && !context.Request.Headers.ContainsKey("X-Forwarded-For") &&
               !context.Request.Headers.ContainsKey("X-Original-For");
    }
}
