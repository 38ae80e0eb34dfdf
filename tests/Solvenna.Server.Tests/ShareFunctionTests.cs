/*
 * Follows a shared archive from sender to recipient: shareExport uploads it, getLogin and
 * getValidUser list it, shareImport fetches it, and shareDelete or thirty days' age ends it.
 * ThreePeople starts a service with Ann as sender, Bob as recipient and Eve as outsider; Share
 * uploads as Ann, ReceivedRecord reads Bob's list, and ShareFields turns a record back into
 * request fields. The list travels as Base64 text, its records parted by a backslash and the five
 * fields of each by an opening bracket: ID, sender's first name, file, message, program name.
 */
using System.Net;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>
/// The abstract class is not run itself. The nested classes inherit its tests and hand in their
/// store, so a test added here runs against SQLite, PostgreSQL and two instances.
/// </summary>
public abstract class ShareFunctionTests(TestStore store)
{
    public sealed class OnSqlite() : ShareFunctionTests(TestStore.Sqlite);

    public sealed class OnPostgres() : ShareFunctionTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : ShareFunctionTests(TestStore.TwoInstances);

    private sealed record People(TestService Service, string Ann, string Bob, string Eve);

    /// <summary>
    /// The service passes to the caller, who must dispose it; the tests do so with "await using"
    /// right after this call.
    /// </summary>
    private async Task<People> ThreePeople()
    {
        var service = await TestService.Start(store);
        return new People(service,
            await service.CreateAccount("ann@example.org", first: "Ann"),
            await service.CreateAccount("bob@example.org", first: "Bob"),
            await service.CreateAccount("eve@example.org", first: "Eve"));
    }

    private static async Task<string> Share(People p, byte[] archive, string message = "For your evenings", string to = "BOB@example.org")
    {
        using var response = await p.Service.Post("shareExport",
            [("userID", p.Ann), ("Email", "ann@example.org"), ("FirstName", "Ann"), ("ShareEmail", to),
             ("ShareText", message), ("SaveAs", "Calm Evening")], archive);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Signs in as Bob and takes the sixth field of the reply, which holds his list. Single throws
    /// when there are two or more records, so this suits only tests with one share. An empty list
    /// gives an array of one empty string, on which a caller fails as soon as it reads a later
    /// field.
    /// </summary>
    private static async Task<string[]> ReceivedRecord(People p)
    {
        var login = (await p.Service.Text("getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse"))).Split('|');
        return Base64Text.Decode(login[5])!.Split('\\').Single().Split('[');
    }

    /// <summary>
    /// User and address are given separately from the record, so a test can pair one person's ID
    /// with another's address, or present Bob's record as somebody else.
    /// </summary>
    private static (string Name, string Value)[] ShareFields(string user, string email, string[] record) =>
        [("userID", user), ("Email", email), ("File", record[2]), ("ID", record[0]), ("FName", record[1])];

    [Fact]
    public async Task RecipientSeesTheShareAtSignInAndFetchesTheArchive()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        var archive = TestService.Archive("the program");
        Assert.StartsWith("Success", await Share(p, archive));

        var record = await ReceivedRecord(p);
        Assert.Equal(5, record.Length);
        Assert.Equal("Ann", record[1]);
        Assert.Equal("For your evenings", record[3]);
        Assert.Equal("Calm Evening", record[4]);
        // The file name is handed to the recipient, and a user ID together with its address is
        // what the share functions ask for, so neither person's ID may show in it.
        Assert.DoesNotContain(p.Ann, record[2]);
        Assert.DoesNotContain(p.Bob, record[2]);

        var valid = (await p.Service.Text("getValidUser", ("user", p.Bob), ("email", "bob@example.org"))).Split('|');
        // The check for a remembered user must give the very record that sign-in gave, here put
        // together again from its fields.
        Assert.Equal(string.Join('[', record), Base64Text.Decode(valid[2]));

        using var response = await p.Service.Post("shareImport", ShareFields(p.Bob, "bob@example.org", record));
        Assert.Equal(archive.Length, response.Content.Headers.ContentLength);
        Assert.Equal(archive, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task OnlyTheRecipientCanFetchOrRemoveAShare()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        await Share(p, TestService.Archive());
        var record = await ReceivedRecord(p);

        // A refused fetch is an empty body. Tried are an outsider, the sender herself, and Bob's
        // ID under Eve's address.
        Assert.Empty(await p.Service.Bytes("shareImport", ShareFields(p.Eve, "eve@example.org", record)));
        Assert.Empty(await p.Service.Bytes("shareImport", ShareFields(p.Ann, "ann@example.org", record)));
        Assert.Empty(await p.Service.Bytes("shareImport", ShareFields(p.Bob, "eve@example.org", record)));

        var refused = await p.Service.Text("shareDelete", ShareFields(p.Eve, "eve@example.org", record));
        Assert.NotEqual("Success", refused.Split('|')[0]);
        Assert.DoesNotContain("<strong>", refused);
        // Proves that Eve's refused removal left the share in place.
        Assert.NotEmpty(await p.Service.Bytes("shareImport", ShareFields(p.Bob, "bob@example.org", record)));

        var removed = await p.Service.Text("shareDelete", ShareFields(p.Bob, "bob@example.org", record));
        Assert.Equal("Success", removed.Split('|')[0]);
        Assert.DoesNotContain("<strong>", removed);
        Assert.Empty(await p.Service.Bytes("shareImport", ShareFields(p.Bob, "bob@example.org", record)));
        // Removal must take the stored archive along, not just the entry in Bob's list.
        Assert.Equal(0, await p.Service.ArchiveCount());
    }

    [Fact]
    public async Task ParallelSharesEachKeepTheirArchiveAndRemovalLeavesNone()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        // Each archive's number also goes into its message, since shares sent in parallel may be
        // listed in any order.
        var archives = Enumerable.Range(0, 20).Select(i => TestService.Archive("share " + i)).ToList();
        var replies = await Task.WhenAll(archives.Select((archive, i) => Share(p, archive, message: "note " + i)));
        Assert.All(replies, reply => Assert.StartsWith("Success", reply));
        Assert.Equal(20, await p.Service.ArchiveCount());

        var login = (await p.Service.Text("getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse"))).Split('|');
        var records = Base64Text.Decode(login[5])!.Split('\\').Select(r => r.Split('[')).ToList();
        Assert.Equal(20, records.Count);
        // The list the account keeps ready was rewritten by each of the racing shares in turn: none is missing.
        Assert.Equal(login[5], (await p.Service.Text("getValidUser", ("user", p.Bob), ("email", "bob@example.org"))).Split('|')[2]);
        foreach (var record in records)
        {
            // Leads from the record back to its archive: "note 17" gives 17, so the fetched bytes
            // must equal archives[17]. A mix-up between racing shares would show here.
            var index = int.Parse(record[3]["note ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(archives[index], await p.Service.Bytes("shareImport", ShareFields(p.Bob, "bob@example.org", record)));
        }
        // The removals race as well, and each has to succeed and leave neither archive nor list
        // entry behind.
        var removed = await Task.WhenAll(records.Select(record =>
            p.Service.Text("shareDelete", ShareFields(p.Bob, "bob@example.org", record))));
        Assert.All(removed, reply => Assert.StartsWith("Success", reply));
        Assert.Equal(0, await p.Service.ArchiveCount());
        Assert.Equal("Success|Valid user|", await p.Service.Text("getValidUser", ("user", p.Bob), ("email", "bob@example.org")));
    }

    [Fact]
    public async Task VerificationShowsEachChangeOfTheReceivedList()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        // Splitting an empty text would give one empty record, so an empty list is turned into an
        // empty array to make the counts right.
        async Task<string[]> Received() =>
            Base64Text.Decode((await p.Service.Text("getValidUser", ("user", p.Bob), ("email", "bob@example.org"))).Split('|')[2]) is { Length: > 0 } records
                ? records.Split('\\')
                : [];
        // One instance answers with each change at once. Of two, the one that did not make the change may
        // answer from before it until the database's notification is in.
        async Task<string[]> ReceivedOnce(int count)
        {
            // With a single instance this first read must already be right. With two, the polling
            // lambda assigns each new answer to the same variable, so the list returned is the one
            // that had the expected count.
            var records = await Received();
            if (store == TestStore.TwoInstances)
            {
                await Poll.Until(async () => (records = await Received()).Length == count, $"{count} shares listed");
            }
            Assert.Equal(count, records.Length);
            return records;
        }
        Assert.Empty(await Received());
        await Share(p, TestService.Archive(), message: "first");
        var one = (await ReceivedOnce(1))[0].Split('[');
        Assert.Equal("first", one[3]);
        await Share(p, TestService.Archive(), message: "second");
        await ReceivedOnce(2);
        await p.Service.Text("shareDelete", ShareFields(p.Bob, "bob@example.org", one));
        Assert.Equal("second", (await ReceivedOnce(1))[0].Split('[')[3]);
        p.Service.Time.Advance(TimeSpan.FromDays(30.1));
        // Both shares are now past thirty days. Expiry follows from the clock and not from a
        // change that has to be announced, so no polling is needed, even with two instances.
        Assert.Empty(await Received());
    }

    [Fact]
    public async Task ShareIsGoneAfterThirtyDays()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        await Share(p, TestService.Archive());
        var record = await ReceivedRecord(p);
        // At 29 days the share can still be fetched; the further 1.01 days bring it to 30.01, just
        // past the limit.
        p.Service.Time.Advance(TimeSpan.FromDays(29));
        Assert.NotEmpty(await p.Service.Bytes("shareImport", ShareFields(p.Bob, "bob@example.org", record)));
        p.Service.Time.Advance(TimeSpan.FromDays(1.01));
        Assert.Empty(await p.Service.Bytes("shareImport", ShareFields(p.Bob, "bob@example.org", record)));
        var login = (await p.Service.Text("getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse"))).Split('|');
        Assert.Equal("", login[5]);
    }

    [Fact]
    public async Task SeparatorsInAMessageCannotSplitTheRecord()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        // The message contains both separators of the list. Left as they are, they would break
        // this record into more fields and a second record; they come back as "(" and "/", while
        // the umlaut and the symbol must survive.
        await Share(p, TestService.Archive(), message: @"one[two\three für dich ☺");
        await Share(p, TestService.Archive(), message: "");
        var login = (await p.Service.Text("getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse"))).Split('|');
        var records = Base64Text.Decode(login[5])!.Split('\\');
        Assert.Equal(2, records.Length);
        Assert.All(records, r => Assert.Equal(5, r.Split('[').Length));
        // Newest first; a share without a message shows the program's name; each names its program.
        Assert.Equal("Calm Evening", records[0].Split('[')[3]);
        Assert.Equal("one(two/three für dich ☺", records[1].Split('[')[3]);
        Assert.All(records, r => Assert.Equal("Calm Evening", r.Split('[')[4]));
        // The remembered-user check lists the same records, byte for byte.
        var valid = (await p.Service.Text("getValidUser", ("user", p.Bob), ("email", "bob@example.org"))).Split('|');
        Assert.Equal(login[5], valid[2]);
    }

    [Fact]
    public async Task TheRememberedUserCheckReadFromTheDatabaseFollowsEveryChangeToTheShares()
    {
        // Every check read from the database, as an app's one check per start is.
        var service = await TestService.Start(store, o => o.AnswerValidUsersFromMemory = false);
        // The accounts are made here because ThreePeople takes no options for the service.
        var p = new People(service,
            await service.CreateAccount("ann@example.org", first: "Ann"),
            await service.CreateAccount("bob@example.org", first: "Bob"),
            await service.CreateAccount("eve@example.org", first: "Eve"));
        await using var _ = p.Service;
        // Reads Bob's list both ways, at sign-in and through the remembered-user check, so that
        // the two can be compared.
        async Task<(string Login, string Valid)> Lists()
        {
            var login = (await p.Service.Text("getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse"))).Split('|');
            var valid = (await p.Service.Text("getValidUser", ("user", p.Bob), ("email", "bob@example.org"))).Split('|');
            return (Base64Text.Decode(login[5])!, Base64Text.Decode(valid[2])!);
        }
        // Each count also asserts that both lists are equal, so every step below checks the pair.
        // An empty text is counted as 0, since splitting it would give 1.
        async Task<int> Count()
        {
            var (login, valid) = await Lists();
            Assert.Equal(login, valid);
            return valid.Length == 0 ? 0 : valid.Split('\\').Length;
        }

        Assert.Equal(0, await Count());
        await Share(p, TestService.Archive(), message: "one");
        await Share(p, TestService.Archive(), message: "two");
        Assert.Equal(2, await Count());
        // The newest record comes first, so this removes "two" and leaves "one".
        var newest = (await Lists()).Valid.Split('\\')[0].Split('[');
        Assert.StartsWith("Success", await p.Service.Text("shareDelete", ShareFields(p.Bob, "bob@example.org", newest)));
        Assert.Equal(1, await Count());
        p.Service.Time.Advance(TimeSpan.FromDays(29));
        // Added on day 29, so this share is only 1.01 days old when "one" passes its thirty days.
        await Share(p, TestService.Archive(), message: "three");
        Assert.Equal(2, await Count());
        // The first share's thirty days pass: gone from the check before and after the clean-up.
        p.Service.Time.Advance(TimeSpan.FromDays(1.01));
        Assert.Equal(1, await Count());
        // The count is 1 before this call too, so an expired share is left out when the list is
        // read, whether or not the clean-up has run.
        Assert.True(await p.Service.Server.Store.CleanUp(CancellationToken.None));
        Assert.Equal(1, await Count());
        // Message and program name are a record's last two fields, which shows that the survivor
        // is "three".
        Assert.EndsWith("three[Calm Evening", (await Lists()).Valid, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ShareToAnAddressWithoutAccountIsRefusedClearly()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        // Carol has no account. The reply must name the address as given, and the archive sent
        // along must not stay in the store.
        var reply = await Share(p, TestService.Archive(), to: "carol@example.org");
        Assert.Contains("no Solvenna account for carol@example.org", reply);
        Assert.Equal(0, await p.Service.ArchiveCount());
    }

    [Fact]
    public async Task ShareUnderAnotherUsersIdIsRefused()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        // Ann's ID is sent with Eve's address. Both exist, but they belong to different accounts,
        // so the pair must be refused.
        using var response = await p.Service.Post("shareExport",
            [("userID", p.Ann), ("Email", "eve@example.org"), ("FirstName", "Ann"), ("ShareEmail", "bob@example.org"),
             ("ShareText", "hi"), ("SaveAs", "x")], TestService.Archive());
        Assert.Contains("could not find your account", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task SenderNameComesFromTheAccountNotTheForm()
    {
        var p = await ThreePeople();
        await using var _ = p.Service;
        // The form claims "Your Bank" as first name. The upload is accepted, yet Bob's record must
        // show "Ann", the name her account was created with.
        using var response = await p.Service.Post("shareExport",
            [("userID", p.Ann), ("Email", "ann@example.org"), ("FirstName", "Your Bank"), ("ShareEmail", "bob@example.org"),
             ("ShareText", "hi"), ("SaveAs", "x")], TestService.Archive());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Ann", (await ReceivedRecord(p))[1]);
    }
}
