/*
 * Checks that the getValidUser replies held in an instance's Store.ValidUsers stop being served
 * once they are out of date. The tests make shares through shareExport, change the data or move
 * the clock, and ask again. The theory works with a writer and a reader instance in a fixed order:
 * both keep an answer, the change goes through the writer, the writer is checked at once and the
 * reader is polled. Peek shows what an instance holds without sending it a request.
 */
using System.Text;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>
/// The remembered-user answers each instance keeps: the instance that makes a change forgets the answer
/// before it confirms the change, every other instance once the database's notification is in.
/// </summary>
public abstract class ValidUserCacheTests(TestStore store)
{
    public sealed class OnSqlite() : ValidUserCacheTests(TestStore.Sqlite);

    public sealed class OnPostgres() : ValidUserCacheTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : ValidUserCacheTests(TestStore.TwoInstances);

    /// <summary>
    /// Each value selects a preparation, a request and an expected reply. A new value needs a case
    /// in the switch and an arm in Honoured, whose default arm expects an error.
    /// </summary>
    public enum Change
    {
        ShareAdded,
        ShareRemoved,
        EmailChanged,
    }

    [Theory]
    [InlineData(Change.ShareAdded)]
    [InlineData(Change.ShareRemoved)]
    [InlineData(Change.EmailChanged)]
    public async Task AChangeThroughOneInstanceIsHonouredThroughEveryInstance(Change change)
    {
        await using var service = await TestService.Start(store);
        // With one instance, the one that writes is the one that reads.
        var writer = service.Server;
        var reader = service.Second ?? service.Server;
        // Each client is bound to one instance's address, so the test decides which instance
        // answers.
        using var a = new HttpClient { BaseAddress = writer.BaseAddress };
        using var b = new HttpClient { BaseAddress = reader.BaseAddress };
        var ann = await service.CreateAccount("ann@example.org", first: "Ann");
        var bob = await service.CreateAccount("bob@example.org", first: "Bob");
        const string email = "bob@example.org";
        // The share has to exist before the answers are kept, so that they list it and its removal
        // makes them outdated.
        if (change == Change.ShareRemoved)
        {
            Assert.StartsWith("Success", await Share(a, ann));
        }
        // Both keep Bob's answer (asked again should the notification of the share come amid a read, which
        // then keeps nothing).
        var before = "";
        foreach (var (http, instance) in new[] { (b, reader), (a, writer) })
        {
            await Poll.Until(async () =>
            {
                before = await ValidUser(http, bob, email);
                return instance.Store.ValidUsers.Peek(bob) is not null;
            }, "the answer is kept");
        }
        // The loop ends with the writer, so before holds the writer's answer; the reader must give
        // the same one.
        Assert.Equal(before, await ValidUser(b, bob, email));

        switch (change)
        {
            case Change.ShareAdded:
                Assert.StartsWith("Success", await Share(a, ann));
                break;
            case Change.ShareRemoved:
                // The reply's third field is the share list in Base64. Decoded and split at '[',
                // its first three pieces are the ID, the FName and the File that shareDelete asks
                // for.
                var record = Base64Text.Decode(before.Split('|')[2])!.Split('[');
                Assert.StartsWith("Success", await TestService.TextVia(a, "shareDelete",
                    ("userID", bob), ("Email", email), ("File", record[2]), ("ID", record[0]), ("FName", record[1])));
                break;
            case Change.EmailChanged:
                Assert.StartsWith("Success", await TestService.TextVia(a, "updateUser",
                    ("userID", bob), ("Email", email), ("NewEmail", "robert@example.org"), ("NewFirst", "Bob"), ("NewLast", "Lee")));
                break;
        }
        // Tells whether a reply to Bob's old address reflects the change: a non-empty list after
        // adding, an empty one after removing, an error after the address changed. The prefix is
        // tested before Split, which guarantees that index 2 exists.
        bool Honoured(string reply) => change switch
        {
            Change.ShareAdded => reply.StartsWith("Success|Valid user|", StringComparison.Ordinal) && reply.Split('|')[2].Length > 0,
            Change.ShareRemoved => reply == "Success|Valid user|",
            _ => reply.StartsWith("Error|", StringComparison.Ordinal),
        };

        // The instance that made the change forgot the old answer before it confirmed the change.
        Assert.Null(writer.Store.ValidUsers.Peek(bob));
        Assert.True(Honoured(await ValidUser(a, bob, email)));
        // Every other one as soon as the notification is in: then it answers anew, and keeps nothing older.
        await Poll.Until(async () => Honoured(await ValidUser(b, bob, email)), "the other instance answers with the change");
        // Three states pass: nothing kept, an answer kept for another address, or one that already
        // shows the change. Looking only at replies would miss an old entry still sitting in the
        // cache.
        await Poll.Until(() => reader.Store.ValidUsers.Peek(bob) is not { } kept || kept.EmailKey != email || Honoured(Encoding.UTF8.GetString(kept.Reply)),
            "the other instance keeps no answer from before the change");
        if (change == Change.EmailChanged)
        {
            Assert.Equal(before, await ValidUser(b, bob, "Robert@example.org"));
        }
    }

    [Fact]
    public async Task AKeptAnswerEndsWhenItsOldestShareExpires()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org", first: "Ann");
        var bob = await service.CreateAccount("bob@example.org", first: "Bob");
        Assert.StartsWith("Success", await Share(service.Http, ann));
        // Shares last 30 days, so this leaves the share 10 seconds to live.
        service.Time.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(10));
        // Kept now, and far from the end of its lifetime when the share expires.
        Assert.NotEqual("Success|Valid user|", await ValidUser(service.Http, bob, "bob@example.org"));
        Assert.NotEqual("Success|Valid user|", await ValidUser(service.Http, bob, "bob@example.org"));
        // Eleven seconds take the share one second past its end, while the kept answer is only 11
        // seconds old. The share's expiry, not the answer's age, must end it.
        service.Time.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal("Success|Valid user|", await ValidUser(service.Http, bob, "bob@example.org"));
    }

    [Fact]
    public async Task AListWhoseOldestShareExpiredIsReadAgainAndTheAddressIsStillChecked()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org", first: "Ann");
        var bob = await service.CreateAccount("bob@example.org", first: "Bob");
        Assert.StartsWith("Success", await Share(service.Http, ann, "First Evening"));
        service.Time.Advance(TimeSpan.FromDays(20));
        Assert.StartsWith("Success", await Share(service.Http, ann, "Second Evening"));
        // The first share is now 30 days and one second old and the second 10 days and one second,
        // so only the first has expired.
        service.Time.Advance(TimeSpan.FromDays(10) + TimeSpan.FromSeconds(1));

        // The kept list still names the first share, which has expired: the shares are read instead.
        var reply = await ValidUser(service.Http, bob, "bob@example.org");
        // The range drops the 19 characters of the fixed prefix and leaves the Base64 list.
        var records = Base64Text.Decode(reply["Success|Valid user|".Length..]);

        Assert.StartsWith("Success|Valid user|", reply, StringComparison.Ordinal);
        Assert.Contains("Second Evening", records, StringComparison.Ordinal);
        Assert.DoesNotContain("First Evening", records, StringComparison.Ordinal);
        // Ann's address belongs to a real account but not to Bob's ID, so the pair must be refused
        // even though Bob has a live share.
        Assert.DoesNotContain("Success", await ValidUser(service.Http, bob, "ann@example.org"), StringComparison.Ordinal);
    }

    /// <summary>
    /// This function takes its fields as "user" and "email", unlike the others here, which take
    /// "userID" and "Email".
    /// </summary>
    private static Task<string> ValidUser(HttpClient http, string user, string email) =>
        TestService.TextVia(http, "getValidUser", ("user", user), ("email", email));

    /// <summary>
    /// Shares an archive from Ann to Bob, so both accounts must exist first. The client decides
    /// which instance makes the change, and program is sent as SaveAs, the name by which a test
    /// finds the share in the decoded list.
    /// </summary>
    private static async Task<string> Share(HttpClient http, string ann, string program = "Calm Evening")
    {
        using var response = await TestService.Send(http, "shareExport",
            [("userID", ann), ("Email", "ann@example.org"), ("FirstName", "Ann"), ("ShareEmail", "bob@example.org"),
             ("ShareText", "For your evenings"), ("SaveAs", program)], TestService.Archive());
        return await response.Content.ReadAsStringAsync();
    }
}
