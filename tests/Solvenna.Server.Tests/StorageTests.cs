/*
 * Runs real servers against PostgreSQL and SQLite and checks what they leave behind, what they
 * answer and when they refuse to start. The upgrade tests first write an older state with plain
 * SQL, then start a server on it and sign in over HTTP to see what became of the data. The lock
 * and health tests act on the database through a connection of their own while the server runs.
 * Tests that create a database or folder themselves remove it in a finally block, after the
 * servers and connections declared inside the try block have been disposed.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Solvenna.Server.Security;
using Solvenna.Server.Storage.Postgres;

namespace Solvenna.Server.Tests;

/// <summary>What only one of the stores has: schema steps, locks between instances, the health check.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// Settings for one server. Without a data folder each call names a fresh one under the temp
    /// path but does not create it, so a test can tell whether the server did. The low iteration
    /// count keeps password hashing quick.
    /// </summary>
    private static ServerOptions Options(string database, string? data = null) => new()
    {
        DataDirectory = data ?? Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N")),
        AccessKey = TestService.Key,
        PasswordIterations = 1000,
        Database = database,
    };

    [Fact]
    public async Task SchemaStepsRunOnceWhenTwoInstancesStartTogether()
    {
        var cluster = await PostgresCluster.Instance;
        var database = await cluster.CreateDatabase();
        try
        {
            // The list has to be built here because it is walked twice, once to start the servers
            // and once to check their folders. A lazy sequence would make new options with new
            // folder names the second time, and the folder check would then prove nothing.
            var options = Enumerable.Range(0, 4).Select(_ => Options(database)).ToList();
            // Four starts race on one empty database. A start that fails on another's schema step
            // makes the whole wait throw.
            var servers = await Task.WhenAll(options.Select(o => SolvennaServer.StartAsync(o)));
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            // With PostgreSQL an instance keeps nothing on its own disk.
            Assert.All(options, o => Assert.False(Directory.Exists(o.DataDirectory)));
            // Without pooling, disposing the connection really ends its session, so this one is
            // not left open on the database when it is dropped.
            await using var connection = new NpgsqlConnection(database + ";Pooling=false");
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT version FROM schema_version ORDER BY version", connection);
            await using var reader = await command.ExecuteReaderAsync();
            var versions = new List<int>();
            while (await reader.ReadAsync())
            {
                versions.Add(reader.GetInt32(0));
            }
            // The rows must be exactly 1 up to the current version: a skipped step would leave a
            // gap and a step recorded twice would show as a duplicate.
            Assert.Equal(Enumerable.Range(1, PostgresSchema.Version), versions);
        }
        finally
        {
            await cluster.DropDatabase(database);
        }
    }

    [Fact]
    public async Task CleanUpIsLeftToTheInstanceAlreadyRunningIt()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        // An advisory lock belongs to the session that took it. This connection plays the other
        // instance, so it must stay open between the lock and the unlock, and both must run on it.
        await using var other = new NpgsqlConnection(service.Database + ";Pooling=false");
        await other.OpenAsync();
        await using (var hold = new NpgsqlCommand($"SELECT pg_advisory_lock({PostgresSchema.CleanUpLock})", other))
        {
            await hold.ExecuteNonQueryAsync();
        }
        // CleanUp does not wait for the lock: it returns false while another session holds it, and
        // true below once the lock is free.
        Assert.False(await service.Server.Store.CleanUp(CancellationToken.None));
        await using (var release = new NpgsqlCommand($"SELECT pg_advisory_unlock({PostgresSchema.CleanUpLock})", other))
        {
            await release.ExecuteNonQueryAsync();
        }
        Assert.True(await service.Server.Store.CleanUp(CancellationToken.None));
    }

    [Fact]
    public async Task HealthCheckFailsWhileTheDatabaseIsAway()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        using (var healthy = await service.Http.GetAsync(SolvennaServer.HealthPath))
        {
            Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        }
        var name = new NpgsqlConnectionStringBuilder(service.Database).Database;
        // The commands go through the "postgres" database, since the one under test is about to
        // refuse connections and have its sessions ended.
        var admin = (await PostgresCluster.Instance).ConnectionString("postgres", 2) + ";Pooling=false";
        // Both statements are needed. Refusing connections affects only new ones, so a session the
        // server already has open would go on answering the health check until it is terminated.
        await Admin(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        using (var away = await service.Http.GetAsync(SolvennaServer.HealthPath))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, away.StatusCode);
        }
        await Admin(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS true");
        // The server has not been restarted, so it must find its way back to the database by
        // itself, past any connections that were cut.
        using var back = await service.Http.GetAsync(SolvennaServer.HealthPath);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    [Fact]
    public async Task FailedSignInsCountWhicheverInstanceTheyReached()
    {
        await using var service = await TestService.Start(TestStore.TwoInstances);
        await service.CreateAccount("ann@example.org");
        // These clients go past the balancer, so the test decides which instance gets each
        // attempt.
        using var first = new HttpClient { BaseAddress = service.Server.BaseAddress };
        using var second = new HttpClient { BaseAddress = service.Second!.BaseAddress };
        // Attempts 0, 2 and 4 reach the first instance, 1 and 3 the second: three failures and
        // two, so neither has seen five on its own.
        for (var i = 0; i < 5; i++)
        {
            using var failed = await Login(i % 2 == 0 ? first : second, "guess " + i);
            // A wrong password is still answered with 200; only the block changes the status code.
            Assert.Equal(HttpStatusCode.OK, failed.StatusCode);
        }
        // The password is right this time and the second instance saw just two of the failures, so
        // a 429 here shows that the count is shared.
        using var blocked = await Login(second, "correct horse");
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
    }

    [Fact]
    public async Task OlderSqliteFileIsBroughtUpToDateAndKeepsItsAccounts()
    {
        var data = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // A file as the first release wrote it: version 1 in the header and no version table.
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(data, "solvenna.db")};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText =
                    "CREATE TABLE accounts (id TEXT PRIMARY KEY, email TEXT NOT NULL, email_lower TEXT NOT NULL UNIQUE, first_name TEXT NOT NULL, " +
                    "last_name TEXT NOT NULL, password_hash TEXT NOT NULL, created_at INTEGER NOT NULL);" +
                    "CREATE TABLE shares (id INTEGER PRIMARY KEY AUTOINCREMENT, sender_id TEXT NOT NULL, recipient_id TEXT NOT NULL, " +
                    "sender_first_name TEXT NOT NULL, file_name TEXT NOT NULL UNIQUE, program_name TEXT NOT NULL, message TEXT NOT NULL, " +
                    "size INTEGER NOT NULL, created_at INTEGER NOT NULL);" +
                    "CREATE TABLE exports (user_id TEXT PRIMARY KEY, file_name TEXT NOT NULL, size INTEGER NOT NULL, created_at INTEGER NOT NULL);" +
                    "CREATE TABLE reports (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, email TEXT NOT NULL, device TEXT NOT NULL, " +
                    "description TEXT NOT NULL, created_at INTEGER NOT NULL);" +
                    "CREATE TABLE password_resets (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_at INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0);" +
                    $"INSERT INTO accounts VALUES ('OldUser00000000000000000', 'ann@example.org', 'ann@example.org', 'Ann', 'Lee', '{new PasswordHasher(1000).Hash("correct horse")}', 0);" +
                    $"INSERT INTO shares VALUES (7, 'Sender', 'OldUser00000000000000000', 'Bob', 'old.flz', 'Calm', 'For you', 10, {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()});" +
                    "PRAGMA user_version = 1;";
                // The connection is unpooled and is disposed at the end of this block, so the file
                // is closed before the server opens it.
                await command.ExecuteNonQueryAsync();
            }
            await using var server = await SolvennaServer.StartAsync(Options("sqlite", data));
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var login = await Login(http, "correct horse");
            var signedIn = (await login.Content.ReadAsStringAsync()).Split('|');
            // The reply is split at "|": result, message, user id, first name and last name, then
            // the received shares as one Base64 field at index 5.
            Assert.Equal(["Success", "Signed in", "OldUser00000000000000000", "Ann", "Lee"], signedIn[..5]);
            // Each record names its program, also one kept before records did.
            Assert.Equal("7[Bob[old.flz[For you[Calm", Core.AppState.Base64Text.Decode(signedIn[5]));
            // The share from before the kept lists is still in the remembered-user check.
            using var valid = await http.PostAsync(TestService.FunctionAddress("getValidUser"), new FormUrlEncodedContent([
                new("user", Core.AppState.Base64Text.Encode("OldUser00000000000000000")),
                new("email", Core.AppState.Base64Text.Encode("ann@example.org")),
            ]));
            // The field at index 5 is still encoded here, so both replies must carry the same
            // Base64 text.
            Assert.Equal("Success|Valid user|" + signedIn[5], await valid.Content.ReadAsStringAsync());
        }
        finally
        {
            // Pooled SQLite connections can keep the file open after they are closed, and on some
            // systems an open file cannot be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task KeptShareListsOfAnOlderDatabaseAreReadAgainWithTheProgramsName()
    {
        var cluster = await PostgresCluster.Instance;
        var database = await cluster.CreateDatabase();
        try
        {
            // Starting and stopping a server once creates the current schema, which the SQL below
            // then sets back by one step.
            await (await SolvennaServer.StartAsync(Options(database))).DisposeAsync();
            // A database one step behind: its kept list holds the records as they were, without the program's name.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The kept list is filled with a record of four fields, and the row of the newest
            // schema version is deleted so that the next start runs that step again. This needs
            // the step to work on tables that already have its changes. The single share also
            // matters, because the subquery that reads its id may return only one row.
            await Admin(database,
                "INSERT INTO accounts (id, email, email_lower, first_name, last_name, password_hash, created_at) " +
                $"VALUES ('OldUser00000000000000000', 'ann@example.org', 'ann@example.org', 'Ann', 'Lee', '{new PasswordHasher(1000).Hash("correct horse")}', 0);" +
                "WITH a AS (INSERT INTO archives (size) VALUES (10) RETURNING id) " +
                "INSERT INTO shares (sender_id, recipient_id, sender_first_name, file_name, program_name, message, archive_id, size, created_at) " +
                $"SELECT 'Sender', 'OldUser00000000000000000', 'Bob', 'old.flz', 'Calm', 'For you', a.id, 10, {now} FROM a;" +
                "UPDATE accounts SET received_records = convert_to((SELECT id FROM shares) || '[Bob[old.flz[For you', 'UTF8');" +
                $"DELETE FROM schema_version WHERE version = {PostgresSchema.Version};");

            await using var server = await SolvennaServer.StartAsync(Options(database));
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var login = await Login(http, "correct horse");
            var signedIn = (await login.Content.ReadAsStringAsync()).Split('|');

            Assert.Equal("Success", signedIn[0]);
            // Only the end is compared because the database assigns the share's id. Had the old
            // list been used unchanged, the text would stop at "For you".
            Assert.EndsWith("[Bob[old.flz[For you[Calm", Core.AppState.Base64Text.Decode(signedIn[5]), StringComparison.Ordinal);
        }
        finally
        {
            await cluster.DropDatabase(database);
        }
    }

    /// <summary>
    /// The first case has an unknown keyword, the second is a file path, and the third is well
    /// formed but names no database. The first and third contain a password, which must not turn up
    /// in the error message.
    /// </summary>
    [Theory]
    [InlineData("Host=db.example.org;Password=hunter22;Colour=blue", "must be \"sqlite\" or a PostgreSQL connection string")]
    [InlineData("/var/lib/solvenna/solvenna.db", "must be \"sqlite\" or a PostgreSQL connection string")]
    [InlineData("Host=db.example.org;Username=solvenna;Password=hunter22", "needs Host and Database")]
    public async Task DatabaseSettingThatIsNoConnectionStringStopsTheStartWithoutShowingIt(string database, string expected)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => SolvennaServer.StartAsync(Options(database)));
        Assert.Contains(expected, error.Message);
        Assert.DoesNotContain("hunter22", error.Message);
    }

    private static Task<HttpResponseMessage> Login(HttpClient http, string password) =>
        http.PostAsync(TestService.FunctionAddress("getLogin"), new FormUrlEncodedContent([
            new("userID", Core.AppState.Base64Text.Encode("ann@example.org")),
            new("userPass", Core.AppState.Base64Text.Encode(password)),
        ]));

    /// <summary>
    /// Runs SQL on a connection of its own; several statements may be given, separated by
    /// semicolons. Whether the session ends afterwards or stays in a pool depends on the connection
    /// string.
    /// </summary>
    private static async Task Admin(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
