/*
 * Measures the service's requests, uploads and remembered-user lookups through one meter taken
 * from the injected factory. The constructor creates the instruments once, and the methods only
 * add to them. RequestLog calls Request after a reply's status is settled, so failures answered
 * 500 are counted too.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Solvenna.Server.Observability;

/// <summary>
/// The service's own measurements, exported for Prometheus at <see cref="RequestLog.MetricsPath"/> beside the
/// database driver's (meter "Npgsql": connections in use and idle per pool, waits for a connection).
/// </summary>
internal sealed class ServiceMetrics
{
    public const string MeterName = "Solvenna.Server";

    private readonly Counter<long> _requests;
    private readonly Histogram<double> _duration;
    private readonly UpDownCounter<long> _uploads;
    private readonly Counter<long> _validUsers;

    public ServiceMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _requests = meter.CreateCounter<long>("solvenna.requests", description: "Requests answered, by function (or kind of page) and status.");
        // A 7 ms request counts in the bucket between 5 and 10; anything over 30,000 ms falls in
        // the open last one.
        _duration = meter.CreateHistogram<double>("solvenna.request.duration", "ms", "Time from the request's arrival to its last reply byte.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [1, 2, 5, 10, 25, 50, 100, 250, 500, 1000, 2500, 5000, 10_000, 30_000] });
        _uploads = meter.CreateUpDownCounter<long>("solvenna.uploads.in_flight", description: "Share and export uploads being stored now.");
        _validUsers = meter.CreateCounter<long>("solvenna.valid_user_cache.lookups",
            description: "Remembered-user checks, by whether the kept answer served (hit) or the database was read (miss).");
    }

    /// <summary>
    /// Each distinct tag combination becomes its own series, so the function name must come from a
    /// bounded set, as RequestLog.FunctionOf ensures.
    /// </summary>
    public void Request(string function, int status, double milliseconds)
    {
        var tags = new TagList { { "function", function }, { "status", status } };
        _requests.Add(1, tags);
        _duration.Record(milliseconds, new KeyValuePair<string, object?>("function", function));
    }

    /// <summary>
    /// Needs exactly one UploadEnded afterwards, on failure too, or the level stays too high until
    /// restart.
    /// </summary>
    public void UploadStarted() => _uploads.Add(1);

    public void UploadEnded() => _uploads.Add(-1);

    public void ValidUserLookup(bool hit) => _validUsers.Add(1, new KeyValuePair<string, object?>("result", hit ? "hit" : "miss"));
}
