/*
 * Checks what the health address reports and what follows from it. The first tests read the JSON
 * and status for a working store, a schema with another version and a database that blocks. The
 * others use the check as a signal: once it says ready again an upload has to work, and a balancer
 * must keep out an instance that runs on the wrong store. Admin changes the database behind the
 * service's back, over a connection that the service does not know.
 */
using System.Net;
using System.Text.Json;
using Npgsql;
using Solvenna.Server.Storage.Postgres;
using Solvenna.Server.Storage.Sqlite;

namespace Solvenna.Server.Tests;

/// <summary>/healthz as the balancer and monitoring read it.</summary>
public sealed class HealthTests
{
    /// <summary>
    /// The versions come from the schema classes, so raising a schema version needs no change here.
    /// </summary>
    public static TheoryData<TestStore, string, int> Stores => new()
    {
        { TestStore.Sqlite, "sqlite", SqliteSchema.Version },
        { TestStore.Postgres, "postgresql", PostgresSchema.Version },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ReportsStoreKindSchemaVersionAndReadinessAndAnswersHead(TestStore store, string kind, int version)
    {
        await using var service = await TestService.Start(store);
        using (var get = await service.Http.GetAsync(SolvennaServer.HealthPath))
        {
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal("application/json", get.Content.Headers.ContentType?.MediaType);
            Assert.Equal("no-store", get.Headers.CacheControl?.ToString());
            using var json = JsonDocument.Parse(await get.Content.ReadAsStringAsync());
            Assert.Equal("ready", json.RootElement.GetProperty("status").GetString());
            Assert.Equal(kind, json.RootElement.GetProperty("store").GetString());
            Assert.Equal(version, json.RootElement.GetProperty("schemaVersion").GetInt32());
            Assert.Equal(version, json.RootElement.GetProperty("expectedSchemaVersion").GetInt32());
        }
        // A balancer may check with HEAD: the status must match that of GET, with no body.
        using var head = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, SolvennaServer.HealthPath));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ASchemaOtherThanTheServersIsNotReady()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        // One row with a higher number is enough for the check to report that version and to call
        // the schema newer than the server's.
        await Admin(service.Database!, $"INSERT INTO schema_version (version) VALUES ({PostgresSchema.Version + 1})");
        using var reply = await service.Http.GetAsync(SolvennaServer.HealthPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal("unavailable", json.RootElement.GetProperty("status").GetString());
        Assert.Equal(PostgresSchema.Version + 1, json.RootElement.GetProperty("schemaVersion").GetInt32());
        Assert.Contains("newer", json.RootElement.GetProperty("problem").GetString());
    }

    [Fact]
    public async Task ADatabaseThatDoesNotAnswerFailsTheCheckInsteadOfLeavingItHanging()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        // Another session holds the table the check reads: the check's statement waits, as on a stuck database.
        await using var other = new NpgsqlConnection(service.Database + ";Pooling=false");
        await other.OpenAsync();
        // The lock lasts as long as this transaction, which therefore stays open during the check.
        // ACCESS EXCLUSIVE also blocks plain reads, so the service's SELECT has to wait.
        await using var transaction = await other.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("LOCK TABLE schema_version IN ACCESS EXCLUSIVE MODE", other, transaction))
        {
            await hold.ExecuteNonQueryAsync();
        }
        // If the check waited for the lock, this client would give up after 20 seconds and its
        // exception would fail the test. The service must therefore answer 503 within that time.
        using var http = new HttpClient { BaseAddress = service.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        using (var stuck = await http.GetAsync(SolvennaServer.HealthPath))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, stuck.StatusCode);
            Assert.Contains("database unavailable", await stuck.Content.ReadAsStringAsync());
        }
        // Rolling back releases the lock, and the very next check must succeed: it is not polled.
        await transaction.RollbackAsync();
        using var back = await http.GetAsync(SolvennaServer.HealthPath);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    [Fact]
    public async Task OnceReadyAfterTheDatabaseDroppedEveryConnectionTheNextUploadIsStored()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        var ann = await service.CreateAccount("ann@example.org");
        // An upload and a few reads leave connections of both kinds idle in the pools.
        using (var first = await service.Post("exportInbox", [("userID", ann), ("Email", "ann@example.org")], TestService.Archive("before")))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }
        await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "correct horse"));

        // As a database restart does: every connection of this database ends under the server's feet.
        var name = new NpgsqlConnectionStringBuilder(service.Database).Database;
        // Runs from the postgres database, since the statement ends the sessions of the test's
        // database. The filter on datname spares the other tests on the shared cluster.
        await Admin((await PostgresCluster.Instance).ConnectionString("postgres", 2),
            $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}' AND pid <> pg_backend_pid()");

        // The check may fail for a while after the cut. Once it reports ready, though, the upload
        // below gets a single try.
        await Poll.Until(async () =>
        {
            using var health = await service.Http.GetAsync(SolvennaServer.HealthPath);
            return health.StatusCode == HttpStatusCode.OK;
        }, "/healthz ready again");
        // Its content differs from the first export, so reading it back proves that the second
        // upload was stored and not that the old one survived.
        var export = TestService.Archive("after the restart");
        using (var upload = await service.Post("exportInbox", [("userID", ann), ("Email", "ann@example.org")], export))
        {
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
            Assert.StartsWith("Success", await upload.Content.ReadAsStringAsync());
        }
        Assert.Equal(export, await service.Bytes("importInbox", ("userID", ann), ("Email", "ann@example.org"), ("File", "x")));
    }

    [Fact]
    public async Task TheBalancerKeepsOutAnInstanceThatStartedWithoutItsDatabase()
    {
        var cluster = await PostgresCluster.Instance;
        var database = await cluster.CreateDatabase();
        var data = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The same key on both, so only the store tells them apart; the second lost its database setting.
            await using var configured = await SolvennaServer.StartAsync(new ServerOptions
            {
                DataDirectory = data + "-a",
                AccessKey = TestService.Key,
                PasswordIterations = 1000,
                Database = database,
            });
            // Chosen before the second instance exists, because the balancer needs its address at
            // the start. Until that instance listens, the checks find nobody there.
            var port = PostgresCluster.FreePort();
            using var balancer = await Balancer.Start(configured.BaseAddress, new Uri($"http://127.0.0.1:{port}/"), PostgresCluster.FreePort());
            // Waiting for DOWN first makes sure that the state seen later does not stem from a
            // balancer that has not checked yet.
            await Poll.Until(async () => (await balancer.StateOf("two")).StartsWith("DOWN", StringComparison.Ordinal), "the missing instance down");

            // Without a Database setting the instance starts on SQLite in its own folder,
            // listening on the port the balancer already watches.
            await using var bare = await SolvennaServer.StartAsync(new ServerOptions
            {
                DataDirectory = data + "-b",
                AccessKey = TestService.Key,
                PasswordIterations = 1000,
                Urls = $"http://127.0.0.1:{port}",
            });
            // Its checks are answered now, and found wanting: it never takes a request.
            await Poll.Until(async () => await balancer.StatisticOf("two", "check_status") == "L7RSP", "a check answered by the instance on SQLite");
            // L7RSP is HAProxy's status for a check that got an HTTP answer but not the expected
            // one; a refused connection reads differently. So the instance is up and is kept out
            // for what it says.
            Assert.StartsWith("DOWN", await balancer.StateOf("two"));
            using var http = new HttpClient { BaseAddress = balancer.Address };
            // The account is stored only in the database of the first instance. A sign-in sent to
            // the second would not find it, so the twenty successes below show that no request
            // went there.
            Assert.StartsWith("Success|", await TestService.TextVia(http, "getCreateAccount",
                ("userID", "ann@example.org"), ("userPass", "correct horse"), ("FN", "Ann"), ("LN", "")));
            for (var i = 0; i < 20; i++)
            {
                Assert.StartsWith("Success|", await TestService.TextVia(http, "getLogin", ("userID", "ann@example.org"), ("userPass", "correct horse")));
            }
            Assert.StartsWith("DOWN", await balancer.StateOf("two"));

            // The statistics page answers its own machine's 127.0.0.1 only: another source address is refused.
            using var other = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            other.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            await other.ConnectAsync(IPAddress.Loopback, balancer.Stats.Port);
            await other.SendAsync(System.Text.Encoding.ASCII.GetBytes("GET /stats HTTP/1.1\r\nHost: stats\r\nConnection: close\r\n\r\n"));
            // 64 bytes hold the status line, which is all the assertion looks at.
            var refused = new byte[64];
            var read = await other.ReceiveAsync(refused);
            Assert.StartsWith("HTTP/1.1 403", System.Text.Encoding.ASCII.GetString(refused, 0, read));
        }
        finally
        {
            // Both instances and the balancer are already disposed here, as they were declared
            // inside the try block. A folder may be missing if the test failed before its instance
            // started.
            await cluster.DropDatabase(database);
            foreach (var folder in new[] { data + "-a", data + "-b" })
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
    }

    /// <summary>
    /// Opens a connection of its own outside the pool and closes it after the one statement, so no
    /// idle session is left on the database.
    /// </summary>
    private static async Task Admin(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
