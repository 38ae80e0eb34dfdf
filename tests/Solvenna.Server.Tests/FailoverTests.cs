/*
 * Kills one of two service processes while 200 requests run through the balancer, then checks that
 * whatever a client saw confirmed is in the database. Run wraps each request, records its reply or
 * null for a broken connection, and kills the first process when the thirtieth request has
 * finished. Afterwards the surviving process is asked for each user's export and share, and the
 * test compares them with the bytes sent. A final query looks for damaged or orphaned archives
 * directly in the database. Text, Bytes and Send speak the service's form protocol over a plain
 * HttpClient.
 */
using System.Net;
using Npgsql;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>Two service processes on one database behind HAProxy, and one of them killed while it works.</summary>
public sealed class FailoverTests
{
    /// <summary>
    /// Each user signs in twice, exports once and shares once, which makes the 200 requests.
    /// </summary>
    private const int Users = 50;

    [Fact]
    public async Task KillingAnInstanceAmidParallelSignInsAndUploadsLosesNothingConfirmed()
    {
        // The cluster is shared with other tests, the database is this test's own. The processes
        // and the balancer are disposed on leaving the try block, so the database is dropped only
        // after them.
        var cluster = await PostgresCluster.Instance;
        var database = await cluster.CreateDatabase();
        try
        {
            // Sign-ins hash for real (a few milliseconds each), so many are in flight when the kill comes.
            using var one = await ServiceProcess.Start(database, passwordIterations: 100_000);
            using var two = await ServiceProcess.Start(database, passwordIterations: 100_000);
            using var balancer = await Balancer.Start(one.Address, two.Address, PostgresCluster.FreePort());
            // The limit of 256 connections leaves room for all 200 requests at once. The base
            // address is the balancer's, so no request chooses its instance.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = balancer.Address };

            var ids = new string[Users];
            for (var u = 0; u < Users; u++)
            {
                var created = await Text(http, "getCreateAccount", null,
                    ("userID", Email(u)), ("userPass", "correct horse"), ("FN", "U" + u), ("LN", ""));
                // The third field of the reply is the new account's id, which the later calls send
                // as userID.
                ids[u] = created.Split('|')[2];
            }
            // Exports of one and a half chunks and shares of a fifth of one.
            var exports = Enumerable.Range(0, Users).Select(u => TestService.Archive("export " + u, padding: 1_500_000 + u)).ToArray();
            // The padding grows with the user number, so an archive delivered to the wrong user
            // would not compare equal.
            var shares = Enumerable.Range(0, Users).Select(u => TestService.Archive("share " + u, padding: 200_000 + u)).ToArray();

            var done = 0;
            var killedAfter = -1;
            // A connection that breaks gives a null reply and still counts as finished.
            // Interlocked.Increment hands each caller its own number, so exactly one of them sees
            // 30 and the kill happens once.
            async Task<(string Kind, int User, string? Reply)> Run(string kind, int user, Func<Task<string>> call)
            {
                string? reply;
                try
                {
                    reply = await call();
                }
                catch (HttpRequestException)
                {
                    reply = null;
                }
                if (Interlocked.Increment(ref done) == 30)
                {
                    killedAfter = done;
                    one.Kill();
                }
                return (kind, user, reply);
            }
            var work = new List<Task<(string Kind, int User, string? Reply)>>();
            // i % 50 goes through the users twice: requests 7 and 57 both sign in user 7.
            for (var i = 0; i < 100; i++)
            {
                var u = i % Users;
                work.Add(Run("login", u, () => Text(http, "getLogin", null, ("userID", Email(u)), ("userPass", "correct horse"))));
            }
            for (var u = 0; u < Users; u++)
            {
                // A for loop has one variable shared by all its lambdas, so they capture this
                // copy.
                var user = u;
                work.Add(Run("export", user, () => Text(http, "exportInbox", exports[user], ("userID", ids[user]), ("Email", Email(user)))));
                // The shares form a ring: user 0 sends to 1 and user 49 to 0. Each user thus
                // receives from exactly one sender, and one record at most can be expected below.
                var to = (user + 1) % Users;
                work.Add(Run("share", user, () => Text(http, "shareExport", shares[user], ("userID", ids[user]), ("Email", Email(user)),
                    ("FirstName", "U" + user), ("ShareEmail", Email(to)), ("ShareText", "share " + user), ("SaveAs", "P" + user))));
            }
            var results = await Task.WhenAll(work);
            Assert.Equal(30, killedAfter);

            // Sign-ins only read, so the balancer sent those the dead instance dropped to the other one.
            Assert.All(results.Where(r => r.Kind == "login"), r => Assert.StartsWith("Success|", r.Reply));

            for (var u = 0; u < Users; u++)
            {
                // Bytes demands status 200 even when no export was stored; that case shows as an
                // empty body.
                var kept = await Bytes(http, "importInbox", ("userID", ids[u]), ("Email", Email(u)), ("File", "x"));
                // A null reply or an "HTTP 5xx" text does not start with Success and counts as
                // unconfirmed, whether or not the archive was stored.
                var confirmed = results.Single(r => r.Kind == "export" && r.User == u).Reply?.StartsWith("Success", StringComparison.Ordinal) == true;
                // A confirmed export is there whole; an unconfirmed one is there whole or not at all.
                if (confirmed || kept.Length > 0)
                {
                    Assert.Equal(exports[u], kept);
                }

                var login = (await Text(http, "getLogin", null, ("userID", Email(u)), ("userPass", "correct horse"))).Split('|');
                // The sixth field lists the shares in Base64, or is empty when there are none.
                // Decoded, a backslash separates records and '[' the fields of one: id, sender's
                // first name, file and share text, as their use below shows.
                var records = login[5].Length == 0 ? [] : Base64Text.Decode(login[5])!.Split('\\').Select(r => r.Split('[')).ToArray();
                // The ring read backwards: for user 0 this gives 49, for user 1 it gives 0.
                var from = (u + Users - 1) % Users;
                var shareConfirmed = results.Single(r => r.Kind == "share" && r.User == from).Reply?.StartsWith("Success", StringComparison.Ordinal) == true;
                // A confirmed share is listed; one whose reply was lost with the instance may be listed too, but whole.
                Assert.True(shareConfirmed ? records.Length == 1 : records.Length <= 1);
                foreach (var record in records)
                {
                    Assert.Equal("share " + from, record[3]);
                    Assert.Equal(shares[from], await Bytes(http, "shareImport",
                        ("userID", ids[u]), ("Email", Email(u)), ("File", record[2]), ("ID", record[0]), ("FName", record[1])));
                }
            }

            // No archive whose chunks fall short of its size, and none that no row names.
            await using var connection = new NpgsqlConnection(database + ";Pooling=false");
            await connection.OpenAsync();
            // COALESCE matters for an archive without chunks: its SUM is NULL, a comparison with
            // NULL is not true, and the row would slip through. AND binds tighter than OR, so the
            // second condition means named by neither a share nor an export.
            await using var check = new NpgsqlCommand(
                "SELECT COUNT(*) FROM archives a WHERE a.size <> (SELECT COALESCE(SUM(length(data)), 0) FROM archive_chunks WHERE archive_id = a.id) " +
                "OR NOT EXISTS (SELECT 1 FROM shares WHERE archive_id = a.id) AND NOT EXISTS (SELECT 1 FROM exports WHERE archive_id = a.id)",
                connection);
            Assert.Equal(0L, await check.ExecuteScalarAsync());
        }
        finally
        {
            await cluster.DropDatabase(database);
        }
    }

    private static string Email(int user) => $"user{user}@example.org";

    /// <summary>
    /// Turns any status but 200 into a text such as "HTTP 503" instead of throwing, so that a
    /// refused request is judged by the assertions like any other reply.
    /// </summary>
    private static async Task<string> Text(HttpClient http, string function, byte[]? file, params (string Name, string Value)[] fields)
    {
        using var response = await Send(http, function, file, fields);
        var text = await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK ? text : $"HTTP {(int)response.StatusCode}";
    }

    private static async Task<byte[]> Bytes(HttpClient http, string function, params (string Name, string Value)[] fields)
    {
        using var response = await Send(http, function, null, fields);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Field values go out in Base64 in both forms. Without a file the body is URL-encoded; with
    /// one it is multipart, the archive in a part named "file".
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient http, string function, byte[]? file, (string Name, string Value)[] fields)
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
        return http.PostAsync(TestService.FunctionAddress(function), content);
    }
}
