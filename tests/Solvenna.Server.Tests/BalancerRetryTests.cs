/*
 * Puts two service processes behind the balancer on one database, loads them from many workers,
 * kills the first after a set number of replies and then judges the replies, the balancer's log
 * and the stored rows. Workers add an Outcome per request, and the one that completes the chosen
 * request does the kill and sets killedAt. WhenDown polls the balancer's statistics alongside and
 * reads killedAt through a delegate, as it is still null when polling starts. Read-only requests
 * must all succeed; a write may fail, but must not be stored twice, and must be stored if it was
 * confirmed.
 */
using System.Diagnostics;
using System.Text;
using Npgsql;
using Solvenna.Core.AppState;
using Xunit.Abstractions;

namespace Solvenna.Server.Tests;

/// <summary>
/// The shipped balancer configuration in front of two service processes, one killed with SIGKILL while
/// clients that send the body after the headers keep both busy with reads and writes.
/// </summary>
public sealed class BalancerRetryTests(ITestOutputHelper output)
{
    private const int Users = 24;
    /// <summary>
    /// More workers than users, so several work on one account at the same time. Together they send
    /// 32 × 60 = 1920 requests, and the kill after 240 replies leaves most of the load for the time
    /// after it.
    /// </summary>
    private const int Workers = 32;
    private const int RequestsPerWorker = 60;
    private const int KillAfter = 240;

    /// <summary>
    /// At is the time of the reply on the shared clock, not of the sending, so it can be set
    /// against the moment of the kill.
    /// </summary>
    private sealed record Outcome(string Kind, bool ReadOnly, int? Status, string Reply, TimeSpan At);

    [Fact]
    public async Task KillingAnInstanceFailsNoReadOnlyRequestAndStoresNoWriteTwice()
    {
        var cluster = await PostgresCluster.Instance;
        var database = await cluster.CreateDatabase();
        try
        {
            // Sign-ins hash for real (a few milliseconds each), so many are in flight when the kill comes.
            using var one = await ServiceProcess.Start(database, passwordIterations: 50_000);
            using var two = await ServiceProcess.Start(database, passwordIterations: 50_000);
            using var balancer = await Balancer.Start(one.Address, two.Address, PostgresCluster.FreePort());
            var ids = new string[Users];
            for (var u = 0; u < Users; u++)
            {
                var (status, body) = await Call(balancer, "getCreateAccount", null,
                    ("userID", Email(u)), ("userPass", "correct horse"), ("FN", "U" + u), ("LN", ""));
                Assert.Equal(200, status);
                // The third field of the reply is the account's id, which the later calls send.
                ids[u] = Encoding.UTF8.GetString(body).Split('|')[2];
            }

            var clock = Stopwatch.StartNew();
            var done = 0;
            TimeSpan? killedAt = null;
            var outcomes = new System.Collections.Concurrent.ConcurrentBag<Outcome>();
            // Sends its requests one after another, so at most one per worker is in flight. Sixty
            // requests make ten rounds of the six cases: 20 sign-ins, 20 user checks, 10 reports
            // and 10 shares.
            async Task Worker(int worker)
            {
                for (var i = 0; i < RequestsPerWorker; i++)
                {
                    // Spreads the workers over the accounts: worker 1 starts at user 7 and wraps
                    // round to user 0 at its request 17.
                    var u = (worker * 7 + i) % Users;
                    // Unique to each request and written into each report and share, so two rows
                    // with the same text can only come from one request stored twice.
                    var tag = $"w{worker}-{i}";
                    // Only the chosen arm is evaluated, so exactly one request is started here.
                    var (kind, readOnly, call) = ((worker + i) % 6) switch
                    {
                        0 or 3 => ("getLogin", true, Call(balancer, "getLogin", null, ("userID", Email(u)), ("userPass", "correct horse"))),
                        1 or 4 => ("getValidUser", true, Call(balancer, "getValidUser", null, ("user", ids[u]), ("email", Email(u)))),
                        2 => ("getReportProblem", false, Call(balancer, "getReportProblem", null,
                            ("uID", ids[u]), ("uE", Email(u)), ("dev", "test"), ("dec", "report " + tag))),
                        _ => ("shareExport", false, Call(balancer, "shareExport", TestService.Archive("share " + tag, padding: 3_000),
                            ("userID", ids[u]), ("Email", Email(u)), ("FirstName", "U" + u), ("ShareEmail", Email((u + 1) % Users)),
                            ("ShareText", "share " + tag), ("SaveAs", "P" + tag))),
                    };
                    var (status, body) = await call;
                    outcomes.Add(new Outcome(kind, readOnly, status, Encoding.UTF8.GetString(body), clock.Elapsed));
                    // Interlocked gives each reply its own number, so exactly one worker sees 240
                    // and the instance is killed once.
                    if (Interlocked.Increment(ref done) == KillAfter)
                    {
                        killedAt = clock.Elapsed;
                        one.Kill();
                    }
                }
            }
            var watching = new CancellationTokenSource();
            var down = WhenDown(balancer, "one", () => killedAt, clock, watching.Token);
            await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(() => Worker(w))));
            // Cancelled only after all workers have finished; WhenDown may still go on polling for
            // a while if the instance has not yet been seen down.
            await watching.CancelAsync();
            var downAt = await down;
            Assert.NotNull(killedAt);

            // The status alone is not enough: a reply counts as successful only if its text starts
            // with "Success|" too.
            var failed = outcomes.Where(o => o.Status != 200 || !o.Reply.StartsWith("Success|", StringComparison.Ordinal)).ToList();
            var resent = balancer.LogLines.Count(l => l.Contains(" function=", StringComparison.Ordinal) && ResentCount(l) > 0);
            output.WriteLine($"{outcomes.Count} requests, instance killed at {killedAt!.Value.TotalSeconds:F2}s; " +
                $"failed: {failed.Count(f => f.ReadOnly)} read-only, {failed.Count(f => !f.ReadOnly)} writes; resent by the balancer: {resent}; " +
                $"last failure {(failed.Count == 0 ? "none" : $"{(failed.Max(f => f.At) - killedAt.Value).TotalSeconds:F2}s after the kill")}; " +
                $"marked down {(downAt is null ? "never" : $"{(downAt.Value - killedAt.Value).TotalSeconds:F2}s after the kill")}");
            output.WriteLine(balancer.LogLines.FirstOrDefault(l => ResentCount(l) > 0) ?? "no request resent");
            foreach (var f in failed.Take(20))
            {
                output.WriteLine($"  {f.Kind} at {(f.At - killedAt.Value).TotalSeconds:F2}s: {f.Status} {f.Reply[..Math.Min(60, f.Reply.Length)]}");
            }
            Assert.DoesNotContain(failed, f => f.ReadOnly);
            Assert.NotNull(downAt);

            // No report and no share is stored twice, whichever of them the kill interrupted.
            await using var connection = new NpgsqlConnection(database + ";Pooling=false");
            // The connection is unpooled and, like the balancer and both processes, is disposed on
            // leaving the try block, before the finally block drops the database.
            await connection.OpenAsync();
            // Counts the texts that occur more than once in either table, so a single duplicate
            // makes the sum 1.
            await using var twice = new NpgsqlCommand(
                "SELECT (SELECT COUNT(*) FROM (SELECT description FROM reports GROUP BY description HAVING COUNT(*) > 1) r) + " +
                "(SELECT COUNT(*) FROM (SELECT message FROM shares GROUP BY message HAVING COUNT(*) > 1) s)", connection);
            Assert.Equal(0L, await twice.ExecuteScalarAsync());
            // Every write that was confirmed is stored.
            await using var stored = new NpgsqlCommand("SELECT (SELECT COUNT(*) FROM reports) + (SELECT COUNT(*) FROM shares)", connection);
            // More rows than confirmed writes are allowed, since the kill can cut off the reply to
            // a write that was already stored.
            Assert.True((long)(await stored.ExecuteScalarAsync())! >= outcomes.Count(o => !o.ReadOnly && o.Status == 200 && o.Reply.StartsWith("Success|", StringComparison.Ordinal)));
            // The balancer's request log never carries the access key.
            Assert.NotEmpty(balancer.LogLines);
            Assert.DoesNotContain(balancer.LogLines, l => l.Contains(Base64Text.Encode(TestService.Key), StringComparison.Ordinal)
                                                          || l.Contains("getKey", StringComparison.Ordinal));
        }
        finally
        {
            await cluster.DropDatabase(database);
        }
    }

    // The field of the connection counts, "active/frontend/backend/server/retries", in the balancer's request
    // log: the ninth, after the client, the time, the frontend, the instance, the timers, the status, the
    // size and the termination state. A "+" before the retries means the request went to another instance.
    private static int ResentCount(string line)
    {
        // Counts of "1/1/0/0/+1" give 1. A line that is too short or shaped differently gives 0,
        // so other output of the balancer is not taken for a resent request.
        var fields = line.Split(' ');
        return fields.Length > 8 && fields[8].Split('/') is { Length: 5 } counts
               && int.TryParse(counts[4].TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture, out var retries)
            ? retries
            : 0;
    }

    /// <summary>
    /// Returns the time at which the balancer first reports the instance down, or null. Nothing is
    /// asked before the kill. Polling outlives the load: with a kill at 2 s and the load over at 5
    /// s, it goes on until 32 s. If there was no kill, it ends with the load.
    /// </summary>
    private static async Task<TimeSpan?> WhenDown(Balancer balancer, string server, Func<TimeSpan?> killedAt, Stopwatch clock, CancellationToken stop)
    {
        // Bounded: the load lasts seconds, and the poll ends with it (or at the latest 30 s after the kill).
        while (!stop.IsCancellationRequested || killedAt() is { } k && clock.Elapsed - k < TimeSpan.FromSeconds(30))
        {
            if (killedAt() is not null)
            {
                try
                {
                    if ((await balancer.StateOf(server)).StartsWith("DOWN", StringComparison.Ordinal))
                    {
                        return clock.Elapsed;
                    }
                }
                catch (HttpRequestException)
                {
                }
            }
            // The delay ignores the stop token, so cancelling ends the loop through its condition
            // and does not throw.
            await Task.Delay(20, CancellationToken.None);
        }
        return null;
    }

    private static string Email(int user) => $"retry{user}@example.org";

    /// <summary>
    /// Field values travel as Base64 in both forms. Only a call with a file needs multipart; the
    /// others are sent as an ordinary form.
    /// </summary>
    private static Task<(int? Status, byte[] Body)> Call(Balancer balancer, string function, byte[]? file, params (string Name, string Value)[] fields)
    {
        HttpContent content;
        if (file is null)
        {
            content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, Base64Text.Encode(f.Value))));
        }
        else
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (name, value) in fields)
            {
                multipart.Add(new StringContent(Base64Text.Encode(value)), name);
            }
            var bytes = new ByteArrayContent(file);
            bytes.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            multipart.Add(bytes, "file", "archive.flz");
            content = multipart;
        }
        return SplitPacketClient.Post(balancer.Address, TestService.FunctionAddress(function), content);
    }
}
