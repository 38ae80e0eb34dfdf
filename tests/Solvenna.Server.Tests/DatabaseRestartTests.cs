/*
 * Proves that a service whose pooled connections all died with a database restart answers the next
 * request of each kind without an error reaching the client. Both tests start a private cluster,
 * warm the pools through the calls in Functions, restart the cluster and call again. The entries
 * of Functions hold the assertions themselves, so a test only has to await them. The users
 * dictionary, from e-mail to account id, must be filled before an entry runs, and importInbox
 * needs an earlier exportInbox.
 */
using System.Net;

namespace Solvenna.Server.Tests;

/// <summary>The database server restarted under a running service: every connection it had pooled is dead.</summary>
public sealed class DatabaseRestartTests
{
    private const string Ann = "ann@example.org";
    private const string Bob = "bob@example.org";

    /// <summary>
    /// Each function gets a turn as the first call, because only that call is sure to meet the
    /// pools as the restart left them; later ones may find connections already renewed.
    /// </summary>
    [Theory]
    [InlineData(TestStore.Postgres, "exportInbox")]
    [InlineData(TestStore.Postgres, "shareExport")]
    [InlineData(TestStore.Postgres, "importInbox")]
    [InlineData(TestStore.Postgres, "getLogin")]
    [InlineData(TestStore.Postgres, "getValidUser")]
    [InlineData(TestStore.Postgres, "getCreateAccount")]
    [InlineData(TestStore.Postgres, "getReportProblem")]
    [InlineData(TestStore.TwoInstances, "exportInbox")]
    public async Task EveryFunctionAnswersOnTheFirstTryAfterTheDatabaseRestarted(TestStore store, string first)
    {
        // Restarting cuts off whoever uses the cluster, so the test runs on one of its own.
        // Disposal goes in reverse order: the service stops before its database.
        using var cluster = await PostgresCluster.StartPrivate();
        await using var service = await TestService.Start(store, cluster: cluster);
        var users = new Dictionary<string, string> { [Ann] = await service.CreateAccount(Ann), [Bob] = await service.CreateAccount(Bob) };
        // Every kind of connection is in the pools: short statements, transactions and archive reads.
        for (var i = 0; i < 3; i++)
        {
            foreach (var function in Functions.Keys)
            {
                await Functions[function](service, users, "warm" + i);
            }
        }

        cluster.Restart();

        await Functions[first](service, users, "first");
        // The first function is left out here, so each function runs exactly once after the
        // restart, which the row counts below rely on.
        foreach (var function in Functions.Keys.Where(f => f != first))
        {
            await Functions[function](service, users, "then");
        }
        using var health = await service.Http.GetAsync(SolvennaServer.HealthPath);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // Writes that met a dead connection were stored once: one report and one account of each call.
        Assert.Equal(3 + 1, (await service.Query("SELECT id FROM reports")).Count);
        // Two accounts from the set-up, three from the warm rounds and one after the restart make
        // 6; a write repeated after it had been stored would make 7.
        Assert.Equal(2 + 3 + 1, (await service.Query("SELECT id FROM accounts")).Count);
    }

    [Fact]
    public async Task ParallelRequestsRightAfterTheDatabaseRestartedAllSucceed()
    {
        using var cluster = await PostgresCluster.StartPrivate();
        await using var service = await TestService.Start(TestStore.Postgres, cluster: cluster);
        var users = new Dictionary<string, string> { [Ann] = await service.CreateAccount(Ann), [Bob] = await service.CreateAccount(Bob) };
        // importInbox asserts a non-empty archive, so one export must be stored before the
        // parallel calls, whose order is open.
        await Functions["exportInbox"](service, users, "first");
        // Parallel requests leave several connections in each pool, and commands sharing one connection.
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Functions.Values.ElementAt(i % 4)(service, users, "warm" + i)));

        cluster.Restart();

        // Many commands meet dead connections at once, some of them sharing one with another command.
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Functions.Values.ElementAt(i % 4)(service, users, "after" + i)));
    }

    /// <summary>
    /// The key is the function's name, the last argument a tag that tells the calls apart. Order
    /// matters: the warm rounds walk the entries from the top, so exportInbox has to stand before
    /// importInbox, and the parallel test takes the first four by i % 4.
    /// </summary>
    private static readonly Dictionary<string, Func<TestService, Dictionary<string, string>, string, Task>> Functions = new()
    {
        ["exportInbox"] = async (service, users, tag) =>
        {
            var export = TestService.Archive("export " + tag, padding: 1_500_000);
            Assert.Equal("Success", (await Upload(service, "exportInbox", export, ("userID", users[Ann]), ("Email", Ann))).Split('|')[0]);
        },
        ["shareExport"] = async (service, users, tag) =>
            Assert.Equal("Success", (await Upload(service, "shareExport", TestService.Archive("share " + tag),
                ("userID", users[Ann]), ("Email", Ann), ("ShareEmail", Bob), ("ShareText", tag), ("SaveAs", "P"))).Split('|')[0]),
        ["importInbox"] = async (service, users, _) =>
            Assert.NotEmpty(await service.Bytes("importInbox", ("userID", users[Ann]), ("Email", Ann), ("File", "x"))),
        ["getLogin"] = async (service, _, _) =>
            Assert.StartsWith("Success|", await service.Text("getLogin", ("userID", Bob), ("userPass", "correct horse"))),
        ["getValidUser"] = async (service, users, _) =>
            Assert.StartsWith("Success|", await service.Text("getValidUser", ("user", users[Bob]), ("email", Bob))),
        ["getCreateAccount"] = async (service, _, tag) => await service.CreateAccount($"new-{tag}-{Guid.NewGuid():N}@example.org"),
        ["getReportProblem"] = async (service, users, tag) =>
            Assert.Contains("Thank you", await service.Text("getReportProblem", ("uID", users[Ann]), ("uE", Ann), ("dev", "test"), ("dec", tag))),
    };

    /// <summary>
    /// Demands status 200 and returns the whole body; callers compare the part before the first
    /// '|'.
    /// </summary>
    private static async Task<string> Upload(TestService service, string function, byte[] archive, params (string Name, string Value)[] fields)
    {
        using var response = await service.Post(function, fields, archive);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
