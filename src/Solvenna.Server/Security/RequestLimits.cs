using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Solvenna.Server.Functions;

namespace Solvenna.Server.Security;

/// <summary>
/// The abuse limits of one instance, held in its memory (behind a balancer each instance counts its own):
/// account creation, reset mail and sign-in attempts per client address, taken by the framework's rate
/// limiter before the request is read; uploads per account, taken once the account is known. Failed
/// sign-ins are limited apart from these, per address and e-mail pair, in the store (<see cref="SignInLimiter"/>).
/// </summary>
internal sealed class RequestLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _uploads;

    public RequestLimits(ServerOptions options)
    {
        var time = options.Time;
        Addresses = PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            var function = RawQuery.Parse(context.Request.QueryString.Value).GetValueOrDefault("getFunc");
            var (permits, window) = function switch
            {
                "getCreateAccount" => (options.AccountsPerAddressPerHour, TimeSpan.FromHours(1)),
                "getResetPassword" => (options.ResetMailsPerAddressPerHour, TimeSpan.FromHours(1)),
                "getLogin" => (options.SignInsPerAddressPerMinute, TimeSpan.FromMinutes(1)),
                _ => (0, TimeSpan.Zero),
            };
            if (permits == 0 || !context.Request.Path.StartsWithSegments(FunctionEndpoint.Path.TrimEnd('/'), StringComparison.Ordinal))
            {
                return RateLimitPartition.GetNoLimiter(string.Empty);
            }
            var key = function + " " + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            return RateLimitPartition.Get(key, _ => new WindowLimiter(time, permits, window));
        });
        _uploads = PartitionedRateLimiter.Create<string, string>(account =>
            RateLimitPartition.Get(account, _ => new WindowLimiter(time, options.UploadsPerAccountPerHour, TimeSpan.FromHours(1))));
    }

    /// <summary>The limiter of the requests from one client address, for the framework's rate-limiting middleware.</summary>
    public PartitionedRateLimiter<HttpContext> Addresses { get; }

    /// <summary>Takes one of the account's uploads of this hour; false when they are used up.</summary>
    public bool TakeUpload(string accountId, out TimeSpan? retryAfter)
    {
        using var lease = _uploads.AttemptAcquire(accountId);
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : null;
        return lease.IsAcquired;
    }

    /// <summary>The framework's options: the limiter above, refusals answered 429 with a reply the app shows.</summary>
    public void Configure(RateLimiterOptions limiter)
    {
        limiter.GlobalLimiter = Addresses;
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = async (rejected, cancel) =>
        {
            var context = rejected.HttpContext;
            if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
            {
                SetRetryAfter(context, after);
            }
            var function = RawQuery.Parse(context.Request.QueryString.Value).GetValueOrDefault("getFunc");
            context.Response.Headers.CacheControl = "no-store";
            await Reply.Text(context, function == "getLogin" ? Replies.TooManySignIns : Replies.TooManyFromAddress,
                StatusCodes.Status429TooManyRequests);
        };
    }

    public void Dispose()
    {
        Addresses.Dispose();
        _uploads.Dispose();
    }

    public static void SetRetryAfter(HttpContext context, TimeSpan after) =>
        context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}
