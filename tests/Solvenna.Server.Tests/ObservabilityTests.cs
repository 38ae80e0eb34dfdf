/*
 * Runs the service, sends it known requests and compares what it writes or exposes with what those
 * requests should have produced. The first test starts the server through ServiceProcess and reads
 * its output, which RequestLines turns into JSON request entries. The others start a TestService
 * and read its LogLines or its metrics page. Output and LogLines can grow while a test runs, so
 * both are read under a lock on the list itself. The two failure tests move the service's clock by
 * hand to get from one reporting period into the next.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>What an operator sees: the request log, the metrics and the log of a database outage.</summary>
[Collection(MetricsCollection.Name)]
public sealed class ObservabilityTests
{
    [Fact]
    public async Task EachRequestGetsOneJsonLineWithItsFieldsAndNoSecret()
    {
        var cluster = await PostgresCluster.Instance;
        var database = await cluster.CreateDatabase();
        try
        {
            using var service = await ServiceProcess.Start(database, passwordIterations: 1000);
            using var http = new HttpClient { BaseAddress = service.Address };
            const string email = "Secret.Person@example.org";
            const string password = "hunter2 correct horse";
            var created = await TestService.TextVia(http, "getCreateAccount", ("userID", email), ("userPass", password), ("FN", "Ann"), ("LN", ""));
            // The answer is separated by bars and the new account's id is its third field; the
            // calls below need it.
            var id = created.Split('|')[2];
            await TestService.TextVia(http, "getLogin", ("userID", email), ("userPass", password));
            // A wrong password is still answered with status 200, as the status list below
            // expects: the refusal is in the body. The text sent contains the real password, so
            // the search for secrets covers this failed login too.
            await TestService.TextVia(http, "getLogin", ("userID", email), ("userPass", "wrong " + password));
            await TestService.TextVia(http, "getValidUser", ("user", id), ("email", email));
            await TestService.TextVia(http, "getResetPassword", ("userID", email));
            using (var upload = await TestService.Send(http, "exportInbox", [("userID", id), ("Email", email)], TestService.Archive()))
            {
                Assert.StartsWith("Success", await upload.Content.ReadAsStringAsync());
            }
            // Only the first five characters of the key are replaced, so the length stays the
            // same. The call is answered with 403, yet it must appear in the log under its
            // function name like the others.
            using (var refused = await TestService.Send(http, "getLogin", [("userID", email)], key: "Wrong" + TestService.Key[5..]))
            {
                Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            }
            // A caller that brings its own request id gets it back in the response header, and the
            // same id must be in the log line.
            using (var withId = new HttpRequestMessage(HttpMethod.Get, "/privacy-policy/"))
            {
                withId.Headers.Add("X-Request-Id", "balancer-7f3a");
                using var page = await http.SendAsync(withId);
                Assert.Equal("balancer-7f3a", page.Headers.GetValues("X-Request-Id").Single());
            }
            // One name for each request above, in the order sent. Adding, removing or moving a
            // request means changing this list and the status list together; a plain page is
            // logged as "page".
            string[] expected = ["getCreateAccount", "getLogin", "getLogin", "getValidUser", "getResetPassword", "exportInbox", "getLogin", "page"];

            // A response can arrive before its log line has come through the process's output, so
            // the test polls. Reaching eight lines ends the wait, and the exact comparison below
            // then decides whether they are the right ones.
            await Poll.Until(() => RequestLines(service).Count() >= expected.Length, "every request logged");
            var requests = RequestLines(service).ToList();
            Assert.Equal(expected, requests.Select(r => r.GetProperty("Function").GetString()));
            Assert.Equal([200, 200, 200, 200, 200, 200, 403, 200], requests.Select(r => r.GetProperty("Status").GetInt32()));
            Assert.All(requests, r =>
            {
                Assert.Equal(r.GetProperty("Function").GetString() == "page" ? "GET" : "POST", r.GetProperty("Method").GetString());
                Assert.True(r.GetProperty("DurationMs").GetDouble() >= 0);
                Assert.False(string.IsNullOrEmpty(r.GetProperty("RequestId").GetString()));
            });
            // Seven requests came without an id of their own, so eight different ids show that the
            // server gave each of them a new one.
            Assert.Equal(expected.Length, requests.Select(r => r.GetProperty("RequestId").GetString()).Distinct().Count());
            Assert.Equal("balancer-7f3a", requests[^1].GetProperty("RequestId").GetString());

            // Each secret is searched for in the forms it travels or is stored in: plain, Base64
            // and, for the key, Base64 escaped for an address. The last entry is the whole
            // connection string, as CreateDatabase returns it; the cluster's password is listed
            // separately to catch it on its own.
            string[] secrets = [TestService.Key, Base64Text.Encode(TestService.Key), Uri.EscapeDataString(Base64Text.Encode(TestService.Key)),
                password, Base64Text.Encode(password), email, email.ToLowerInvariant(), Base64Text.Encode(email), cluster.Password, database];
            lock (service.Output)
            {
                // This goes through the whole output, not just the request lines, so start-up
                // messages and other categories are held to the same rule.
                foreach (var line in service.Output)
                {
                    foreach (var secret in secrets)
                    {
                        Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);
                    }
                }
            }
        }
        finally
        {
            // The service is declared inside the try block, so it has been disposed by the time
            // its database is dropped.
            await cluster.DropDatabase(database);
        }
    }

    [Fact]
    public async Task MetricsShowRequestsDurationsUploadsPoolAndCacheToThisMachineOnly()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        var ann = await service.CreateAccount("ann@example.org");
        // The same question is asked twice so that the cache counter can show both results checked
        // below, a miss and then a hit.
        await service.Text("getValidUser", ("user", ann), ("email", "ann@example.org"));
        await service.Text("getValidUser", ("user", ann), ("email", "ann@example.org"));
        await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "wrong"));
        using (var upload = await service.Post("exportInbox", [("userID", ann), ("Email", "ann@example.org")], TestService.Archive()))
        {
            Assert.StartsWith("Success", await upload.Content.ReadAsStringAsync());
        }

        using var scrape = await service.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        var lines = (await scrape.Content.ReadAsStringAsync()).Split('\n');
        // Name and labels are matched separately, so the check does not depend on the order in
        // which the labels are written.
        Assert.Contains(lines, l => l.StartsWith("solvenna_requests_total{", StringComparison.Ordinal) &&
                                    l.Contains("function=\"getValidUser\"") && l.Contains("status=\"200\""));
        Assert.Contains(lines, l => l.StartsWith("solvenna_requests_total{", StringComparison.Ordinal) && l.Contains("function=\"exportInbox\""));
        Assert.Contains(lines, l => l.StartsWith("solvenna_request_duration_milliseconds_bucket{", StringComparison.Ordinal) &&
                                    l.Contains("function=\"getLogin\""));
        Assert.Contains(lines, l => l.StartsWith("solvenna_uploads_in_flight", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("solvenna_valid_user_cache_lookups_total{", StringComparison.Ordinal) && l.Contains("result=\"hit\""));
        Assert.Contains(lines, l => l.StartsWith("solvenna_valid_user_cache_lookups_total{", StringComparison.Ordinal) && l.Contains("result=\"miss\""));
        // The database driver's pools, by name (not by connection string): connections by state.
        Assert.Contains(lines, l => l.StartsWith("db_client_connection_count{", StringComparison.Ordinal) && l.Contains("state=\"idle\"") &&
                                    l.Contains("pool_name=\"solvenna statements\""));
        // Here service.Database is a connection string; only the database name is taken from it,
        // because the name alone must not show up in a label either.
        var database = new Npgsql.NpgsqlConnectionStringBuilder(service.Database).Database!;
        var password = (await PostgresCluster.Instance).Password;
        Assert.DoesNotContain(lines, l => l.Contains(TestService.Key) || l.Contains("ann@example.org") || l.Contains(database) || l.Contains(password));

        // A request a balancer passed on may come from anywhere: not answered.
        using var forwarded = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        forwarded.Headers.Add("X-Forwarded-For", "203.0.113.9");
        using var refused = await service.Http.SendAsync(forwarded);
        // The connection is the same local one that was answered above; the forwarding header
        // alone turns the answer into 404.
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }

    [Fact]
    public async Task ADatabaseOutageLogsOneShortLinePerFailureClassAndMinuteNotAStackTracePerRequest()
    {
        // This test stops the database server, which would break other tests on the shared
        // cluster, so it has one of its own. It is declared before the service and therefore
        // disposed after it.
        using var cluster = await PostgresCluster.StartPrivate();
        await using var service = await TestService.Start(TestStore.Postgres, cluster: cluster);
        await service.CreateAccount("ann@example.org");
        int before;
        lock (service.LogLines)
        {
            // Remembering the count lets the start-up and account lines be skipped later, leaving
            // what was logged from here on.
            before = service.LogLines.Count;
        }

        cluster.StopServer();
        for (var i = 0; i < 20; i++)
        {
            using var failed = await service.Post("getLogin", [("userID", "ann@example.org"), ("userPass", "correct horse")]);
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        }
        // Two minutes is past the one-minute period, so the next failure is reported again and
        // carries the count of those held back.
        service.Time.Advance(TimeSpan.FromMinutes(2));
        using (var later = await service.Post("getLogin", [("userID", "ann@example.org"), ("userPass", "correct horse")]))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, later.StatusCode);
        }
        List<string> outage;
        lock (service.LogLines)
        {
            // The copy is taken before the restart, so lines about the recovery cannot disturb the
            // counts.
            outage = service.LogLines.Skip(before).ToList();
        }
        cluster.Restart();
        // The same service instance must log in again once the database is back, without being
        // restarted itself.
        Assert.StartsWith("Success|", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "correct horse")));

        Assert.All(outage, line =>
        {
            Assert.DoesNotContain("   at ", line);
            Assert.True(line.Length < 300, line);
        });
        var failures = outage.Where(l => l.Contains("Request failed", StringComparison.Ordinal)).ToList();
        // Of the 20 failures in the first period one is written and 19 are only counted; the
        // failure after the clock moved writes the second line, with "19 more alike".
        Assert.Equal(2, failures.Count);
        Assert.All(failures, l => Assert.Contains("database-unavailable", l));
        Assert.Contains("19 more alike", failures[1]);
        // Grouping applies to the failure lines only. Each request keeps its own line, 20 in the
        // loop and one later, which makes 21.
        Assert.Equal(21, outage.Count(l => l.Contains("POST getLogin 500", StringComparison.Ordinal) && l.Contains("failed: database-unavailable")));
    }

    [Fact]
    public async Task AnUnforeseenFailureShowsItsStackTraceOnceAndThenShortLines()
    {
        // The extra endpoint throws an exception type the service has no failure class for, so it
        // is reported as unexpected, with its type name.
        await using var service = await TestService.Start(o => o.MapExtraEndpoints = endpoints =>
            endpoints.MapGet("/fails", (Microsoft.AspNetCore.Http.RequestDelegate)(_ => throw new NotSupportedException("a fault"))));
        for (var i = 0; i < 3; i++)
        {
            using var failed = await service.Http.GetAsync("/fails");
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
            // The caller gets the status and no body, so the text of the exception stays in the
            // log.
            Assert.Empty(await failed.Content.ReadAsByteArrayAsync());
        }
        service.Time.Advance(TimeSpan.FromMinutes(2));
        using (var later = await service.Http.GetAsync("/fails"))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, later.StatusCode);
        }
        List<string> failures;
        lock (service.LogLines)
        {
            failures = service.LogLines.Where(l => l.Contains("Request failed", StringComparison.Ordinal)).ToList();
        }
        Assert.Equal(2, failures.Count);
        Assert.Contains("unexpected NotSupportedException", failures[0]);
        Assert.Contains("   at ", failures[0]);
        // Three failures in the first period give one full entry and two counted ones. The later
        // entry reports those two and leaves out the stack trace already shown.
        Assert.Contains("2 more alike", failures[1]);
        Assert.DoesNotContain("   at ", failures[1]);
    }

    /// <summary>
    /// Yields the State object of each request entry, in output order. It is lazy: each enumeration
    /// copies the output and parses it again, which is what lets the polling see new lines.
    /// </summary>
    private static IEnumerable<JsonElement> RequestLines(ServiceProcess service)
    {
        List<string> lines;
        lock (service.Output)
        {
            // Copying under the lock keeps it short; it is not held while the caller works on the
            // yielded elements.
            lines = [.. service.Output];
        }
        foreach (var line in lines.Where(l => l.StartsWith('{')))
        {
            // The yielded elements read from the document's memory, so the document must not be
            // disposed here.
            var root = JsonDocument.Parse(line).RootElement;
            // This is checked for each JSON line, whatever its category, before the request lines
            // are picked out.
            Assert.True(root.TryGetProperty("Timestamp", out _));
            if (root.GetProperty("Category").GetString() == "Solvenna.Server.Requests")
            {
                yield return root.GetProperty("State");
            }
        }
    }
}
