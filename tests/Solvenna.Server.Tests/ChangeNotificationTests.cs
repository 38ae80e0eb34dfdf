using Microsoft.Data.Sqlite;
using Npgsql;
using Solvenna.Server.Storage;
using Solvenna.Server.Storage.Postgres;

namespace Solvenna.Server.Tests;

/// <summary>
/// How the kept remembered-user answers learn of changes no request of theirs made: from the database's
/// notifications, from a flush when the listening connection was lost, and at the latest after their lifetime.
/// </summary>
public sealed class ChangeNotificationTests
{
    [Fact]
    public async Task ALostListenerFlushesTheKeptAnswersAndAFreshOneHearsOfChangesAgain()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        var store = (PostgresStore)service.Server.Store;
        var bob = await service.CreateAccount("bob@example.org");
        Assert.StartsWith("Success|", await ValidUser(service, bob, "bob@example.org"));
        Assert.NotNull(store.ValidUsers.Peek(bob));

        // A change with the triggers off for its session sends no notification: the kept answer stays.
        await Postgres(service, "SET session_replication_role = replica; " +
                                "UPDATE accounts SET email = 'quiet@example.org', email_lower = 'quiet@example.org' WHERE id = $1", bob);
        Assert.Equal("bob@example.org", store.ValidUsers.Peek(bob)?.EmailKey);

        var listener = store.ListenerProcessId;
        Assert.NotEqual(0, listener);
        await Postgres(service, "SELECT pg_terminate_backend($1)", listener);
        await Poll.Until(() => store.ListenerProcessId is not 0 && store.ListenerProcessId != listener, "a new connection listens");
        // Whatever the lost connection might have missed is forgotten.
        Assert.Null(store.ValidUsers.Peek(bob));
        Assert.StartsWith("Error|", await ValidUser(service, bob, "bob@example.org"));
        Assert.StartsWith("Success|", await ValidUser(service, bob, "quiet@example.org"));
        Assert.Equal("quiet@example.org", store.ValidUsers.Peek(bob)?.EmailKey);

        // The new connection hears of a change made straight in the database, through no instance.
        await Postgres(service, "UPDATE accounts SET email = 'bob@example.org', email_lower = 'bob@example.org' WHERE id = $1", bob);
        await Poll.Until(() => store.ValidUsers.Peek(bob) is null, "the notification evicts the kept answer");
        Assert.StartsWith("Error|", await ValidUser(service, bob, "quiet@example.org"));
    }

    [Fact]
    public async Task TheInstanceThatWritesForgetsTheKeptAnswerItselfWithoutWaitingForTheNotification()
    {
        await using var service = await TestService.Start(TestStore.Postgres);
        var store = (PostgresStore)service.Server.Store;
        var ann = await service.CreateAccount("ann@example.org");
        var bob = await service.CreateAccount("bob@example.org");
        // No notification comes for these changes: their triggers are off.
        await Postgres(service, "ALTER TABLE accounts DISABLE TRIGGER accounts_changed; ALTER TABLE shares DISABLE TRIGGER shares_changed", null);
        foreach (var change in new Func<Task<string>>[]
        {
            () => service.Text("updateUser", ("userID", bob), ("Email", "bob@example.org"), ("NewEmail", "robert@example.org"),
                ("NewFirst", "Robert"), ("NewLast", "")),
            async () =>
            {
                using var response = await service.Post("shareExport",
                    [("userID", ann), ("Email", "ann@example.org"), ("FirstName", "Ann"), ("ShareEmail", "bob@example.org"),
                     ("ShareText", "hi"), ("SaveAs", "x")], TestService.Archive());
                return await response.Content.ReadAsStringAsync();
            },
        })
        {
            var before = await ValidUser(service, bob, "bob@example.org");
            Assert.StartsWith("Success|", before);
            Assert.NotNull(store.ValidUsers.Peek(bob));
            Assert.StartsWith("Success", await change());
            Assert.Null(store.ValidUsers.Peek(bob));
            // Put back for the next change, through the instance again.
            await service.Text("updateUser", ("userID", bob), ("Email", "robert@example.org"), ("NewEmail", "bob@example.org"),
                ("NewFirst", "Bob"), ("NewLast", ""));
        }
        Assert.NotEqual("Success|Valid user|", await ValidUser(service, bob, "bob@example.org"));
    }

    [Fact]
    public async Task AChangeNoInstanceHeardOfIsHonouredAfterTheLifetimeAtTheLatest()
    {
        // On SQLite only this process writes the file; a change written by another program is one it never hears of.
        await using var service = await TestService.Start(TestStore.Sqlite);
        var bob = await service.CreateAccount("bob@example.org");
        Assert.StartsWith("Success|", await ValidUser(service, bob, "bob@example.org"));
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDirectory, "solvenna.db")};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "UPDATE accounts SET email = 'quiet@example.org', email_lower = 'quiet@example.org' WHERE id = $id";
            command.Parameters.AddWithValue("$id", bob);
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }
        service.Time.Advance(ValidUserCache.Lifetime - TimeSpan.FromSeconds(1));
        Assert.StartsWith("Success|", await ValidUser(service, bob, "bob@example.org"));
        service.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.StartsWith("Error|", await ValidUser(service, bob, "bob@example.org"));
        Assert.StartsWith("Success|", await ValidUser(service, bob, "quiet@example.org"));
    }

    private static Task<string> ValidUser(TestService service, string user, string email) =>
        service.Text("getValidUser", ("user", user), ("email", email));

    private static Task Postgres(TestService service, string sql, object? value) => Postgres(service.Database + ";Pooling=false", sql, value);

    private static async Task Postgres(string connectionString, string sql, object? value)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // One statement at a time: parameters bind to the last one only.
        var statements = sql.Split("; ");
        for (var i = 0; i < statements.Length; i++)
        {
            await using var command = new NpgsqlCommand(statements[i], connection);
            if (value is not null && i == statements.Length - 1)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = value });
            }
            await command.ExecuteNonQueryAsync();
        }
    }
}
