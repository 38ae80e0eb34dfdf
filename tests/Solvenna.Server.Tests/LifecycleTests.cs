/*
 * Checks what must hold over the life of a service on each kind of store: data survives a restart,
 * parallel sign-ins get their own answers, and archives without a row are removed. The tests stand
 * once in the abstract class, and each nested class inherits them all and passes its store to
 * TestService. They work mostly through the public functions, and turn to the store itself for
 * stray archives, clean-up and counts.
 */
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

public abstract class LifecycleTests(TestStore store)
{
    /// <summary>
    /// xUnit does not run an abstract class, so these sealed subclasses are what make the inherited
    /// tests run, once per store.
    /// </summary>
    public sealed class OnSqlite() : LifecycleTests(TestStore.Sqlite);

    public sealed class OnPostgres() : LifecycleTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : LifecycleTests(TestStore.TwoInstances);

    [Fact]
    public async Task RestartKeepsAccountsSharesAndExports()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        var bob = await service.CreateAccount("bob@example.org", first: "Bob");
        var share = TestService.Archive("shared");
        var export = TestService.Archive("exported");
        // The empty block only disposes the response. A share that failed would show after the
        // restart, when Bob's record is read.
        using (await service.Post("shareExport",
            [("userID", ann), ("Email", "ann@example.org"), ("FirstName", "Ann"), ("ShareEmail", "bob@example.org"),
             ("ShareText", "hi"), ("SaveAs", "Calm")], share))
        {
        }
        using (await service.Post("exportInbox", [("userID", ann), ("Email", "ann@example.org")], export))
        {
        }

        await service.Restart();

        var login = (await service.Text("getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse"))).Split('|');
        Assert.Equal(bob, login[2]);
        // Bob has received a single share, so the decoded field is one record and needs no split
        // between records first. Its parts 2, 0 and 1 are the file, id and first name that
        // shareImport expects.
        var record = Base64Text.Decode(login[5])!.Split('[');
        Assert.Equal(share, await service.Bytes("shareImport",
            ("userID", bob), ("Email", "bob@example.org"), ("File", record[2]), ("ID", record[0]), ("FName", record[1])));
        Assert.Equal(export, await service.Bytes("importInbox", ("userID", ann), ("Email", "ann@example.org"), ("File", "x")));
    }

    [Fact]
    public async Task TwoHundredConcurrentSignInsAreAllAnsweredCorrectly()
    {
        await using var service = await TestService.Start(store);
        var ids = new Dictionary<string, string>();
        for (var i = 0; i < 10; i++)
        {
            ids[$"user{i}@example.org"] = await service.CreateAccount($"user{i}@example.org", first: $"User{i}");
        }
        // Ten accounts share the 200 calls, so each signs in 20 times; n = 57, for example, is
        // user7. The address is returned with the reply so that the id in it can be compared with
        // the right account, which would expose answers swapped between parallel requests.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(async n =>
        {
            var email = $"user{n % 10}@example.org";
            return (email, reply: await service.Text("getLogin", ("userID", email), ("userPass", "correct horse")));
        }));
        foreach (var (email, reply) in replies)
        {
            var fields = reply.Split('|');
            Assert.Equal("Success", fields[0]);
            Assert.Equal(ids[email], fields[2]);
        }
    }

    [Fact]
    public async Task ArchivesNoRowNamesAreRemovedOnStartAndByTheCleanUp()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        await service.CreateAccount("bob@example.org");
        var export = TestService.Archive("kept export");
        using (await service.Post("exportInbox", [("userID", ann), ("Email", "ann@example.org")], export))
        {
        }
        using (await service.Post("shareExport",
            [("userID", ann), ("Email", "ann@example.org"), ("FirstName", "Ann"), ("ShareEmail", "bob@example.org"),
             ("ShareText", "hi"), ("SaveAs", "Calm")], TestService.Archive("kept share")))
        {
        }
        // One archive belongs to the export and one to the share; every later count is measured
        // against these two.
        Assert.Equal(2, await service.ArchiveCount());

        // Strays are added twice because two separate paths must remove them: first the start of
        // the service, then a direct call of CleanUp while it runs.
        await service.AddStrayArchives();
        await service.Restart();
        Assert.Equal(2, await service.ArchiveCount());

        await service.AddStrayArchives();
        Assert.True(await service.Server.Store.CleanUp(CancellationToken.None));
        Assert.Equal(2, await service.ArchiveCount());
        // The count alone would not show which archives stayed, so the export is also read back.
        Assert.Equal(export, await service.Bytes("importInbox", ("userID", ann), ("Email", "ann@example.org"), ("File", "x")));

        // An hour on, the clean-up takes the export; the share stays for its thirty days.
        service.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.True(await service.Server.Store.CleanUp(CancellationToken.None));
        Assert.Equal(1, await service.ArchiveCount());
    }
}
