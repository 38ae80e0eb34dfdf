/*
 * Runs archive uploads against a live test service and checks what it keeps, hands back and
 * refuses. Each test starts its own TestService on the store given to the constructor, creates its
 * accounts, then uploads through Export or, where the request itself is the point, through a raw
 * post. The outcome is judged twice: by the reply, whose first field before '|' is the status, and
 * by what ArchiveCount or a later Import still finds. Expiry is tested by advancing service.Time,
 * not by waiting.
 */
namespace Solvenna.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class, so the tests run through the nested classes, which inherit
/// them and pass in a store. A test added here therefore runs on all three set-ups and must not
/// rely on one database or a single instance.
/// </summary>
public abstract class UploadTests(TestStore store)
{
    public sealed class OnSqlite() : UploadTests(TestStore.Sqlite);

    public sealed class OnPostgres() : UploadTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : UploadTests(TestStore.TwoInstances);

    [Fact]
    public async Task ExportIsImportedByItsOwnerWithinTheHourAndReplacedByTheNext()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        var bob = await service.CreateAccount("bob@example.org");
        var first = TestService.Archive("first");
        var second = TestService.Archive("second");

        Assert.Equal("Success", (await Export(service, ann, "ann@example.org", first)).Split('|')[0]);
        Assert.Equal(first, await Import(service, ann, "ann@example.org"));
        Assert.Equal("Success", (await Export(service, ann, "ann@example.org", second)).Split('|')[0]);
        Assert.Equal(second, await Import(service, ann, "ann@example.org"));
        // Two exports have succeeded by now, so a count of 1 shows that the second replaced the
        // first and was not stored beside it.
        Assert.Equal(1, await service.ArchiveCount());

        // A refused import shows as an empty body. Bob has exported nothing; the next line sends
        // Ann's ID and file name with Bob's address, so a matching ID alone must not open her
        // archive.
        Assert.Empty(await Import(service, bob, "bob@example.org"));
        Assert.Empty(await Import(service, ann, "bob@example.org"));

        // The second archive is 59 minutes old here and 61 after the next step, which puts the two
        // imports on either side of the hour. The import at 59 minutes must not extend its life,
        // or the last one would still succeed.
        service.Time.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(second, await Import(service, ann, "ann@example.org"));
        service.Time.Advance(TimeSpan.FromMinutes(2));
        Assert.Empty(await Import(service, ann, "ann@example.org"));
    }

    [Theory]
    [InlineData("exportInbox")]
    [InlineData("shareExport")]
    public async Task OversizedArchiveIsRefusedWithAClearReplyAndNothingIsKept(string function)
    {
        await using var service = await TestService.Start(store, o => o.MaxUploadBytes = 4096);
        var ann = await service.CreateAccount("ann@example.org");
        await service.CreateAccount("bob@example.org");
        // One field list serves both functions. Bob's account exists so that shareExport has a
        // real recipient and the size, 20,000 bytes of padding against a limit of 4096, is what
        // gets refused.
        using var response = await service.Post(function,
            [("userID", ann), ("Email", "ann@example.org"), ("FirstName", "Ann"), ("ShareEmail", "bob@example.org"),
             ("ShareText", ""), ("SaveAs", "x")], TestService.Archive(padding: 20_000));
        var reply = await response.Content.ReadAsStringAsync();
        Assert.Contains("too large", reply);
        Assert.NotEqual("Success", reply.Split('|')[0]);
        Assert.Equal(0, await service.ArchiveCount());
    }

    [Fact]
    public async Task BodyFarBeyondTheLimitIsRefusedBeforeItIsRead()
    {
        await using var service = await TestService.Start(store, o => o.MaxUploadBytes = 4096);
        var ann = await service.CreateAccount("ann@example.org");
        // The refusal comes before the body is read, so the server may close the connection while the
        // client is still sending: the client sees either the refusal or a closed connection, never success.
        try
        {
            using var response = await service.Post("exportInbox", [("userID", ann), ("Email", "ann@example.org")],
                TestService.Archive(padding: 3_000_000));
            // Reached only if a reply arrives. The filter below accepts just a request failure
            // caused by an IOException, so another kind of failure still fails the test.
            Assert.Contains("too large", await response.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }
        // Checked in the store: the client's pooled connection may be the one the server closed.
        Assert.Equal(0, await service.ArchiveCount());
    }

    [Fact]
    public async Task ParallelExportsOfOneUserLeaveExactlyOneArchive()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        // Each archive has its own name, so the survivor can be told from the rest. ToList builds
        // them once; a lazy query would build them again for the comparison at the end.
        var archives = Enumerable.Range(0, 50).Select(i => TestService.Archive("export " + i, padding: 20_000)).ToList();
        // WhenAll runs through the whole sequence before it waits, so all 50 exports are started
        // without one waiting for another's reply.
        var replies = await Task.WhenAll(archives.Select(archive => Export(service, ann, "ann@example.org", archive)));
        // An export that is replaced by a later one still counts as a success, so none of the 50
        // may report an error.
        Assert.All(replies, reply => Assert.StartsWith("Success", reply));
        Assert.Equal(1, await service.ArchiveCount());
        var kept = await Import(service, ann, "ann@example.org");
        // Which export wins is left open, so the kept bytes are compared with all of them. A full
        // match with one also rules out a mixture of two uploads.
        Assert.Contains(archives, archive => archive.AsSpan().SequenceEqual(kept));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UploadThatIsNotAnArchiveIsRefused(bool empty)
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        // The two cases send a file of no bytes and one of 14 bytes of plain text.
        using var response = await service.Post("exportInbox", [("userID", ann), ("Email", "ann@example.org")],
            empty ? [] : "just some text"u8.ToArray());
        var reply = await response.Content.ReadAsStringAsync();
        Assert.NotEqual("Success", reply.Split('|')[0]);
        Assert.Empty(await Import(service, ann, "ann@example.org"));
    }

    [Theory]
    [InlineData("exportInbox")]
    [InlineData("shareExport")]
    public async Task UploadWhoseBodyBreaksOffInsideTheArchiveIsRefusedAndNothingIsKept(string function)
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        await service.CreateAccount("bob@example.org");
        // A well-framed request whose multipart body ends 2 MB into the archive, with no closing boundary:
        // two chunks are on their way into the store when the body runs out.
        const string boundary = "----broken";
        // The body is put together by hand because a multipart content class would add the closing
        // boundary. ByteArrayContent knows its length, so the HTTP request is complete and only
        // the multipart data inside it is cut short.
        var head = new System.Text.StringBuilder();
        foreach (var (name, value) in new[] { ("userID", ann), ("Email", "ann@example.org"), ("ShareEmail", "bob@example.org"), ("SaveAs", "P") })
        {
            // Each part opens with two dashes before the boundary, so "----broken" appears with
            // six dashes in the body and four in the header. A blank line must separate the part's
            // headers from its Base64 value.
            head.Append(System.Globalization.CultureInfo.InvariantCulture, $"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{Core.AppState.Base64Text.Encode(value)}\r\n");
        }
        head.Append(System.Globalization.CultureInfo.InvariantCulture, $"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.flz\"\r\nContent-Type: application/octet-stream\r\n\r\n");
        // Take cuts the archive at 2,000,000 bytes, short of its 3,000,000 bytes of padding, and
        // nothing is appended after it.
        var body = System.Text.Encoding.ASCII.GetBytes(head.ToString()).Concat(TestService.Archive(padding: 3_000_000).Take(2_000_000)).ToArray();
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/form-data; boundary={boundary}");
        using var response = await service.Http.PostAsync(TestService.FunctionAddress(function), content);
        Assert.Contains("could not be read", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, await service.ArchiveCount());
        Assert.Empty(await Import(service, ann, "ann@example.org"));
    }

    [Fact]
    public async Task ExportWithoutAnAccountIsRefused()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        // The ID is Ann's and the archive is a proper one; only the address belongs to no account,
        // so the refusal must come from the pair not matching.
        var reply = await Export(service, ann, "someone@example.org", TestService.Archive());
        Assert.Contains("could not find your account", reply);
    }

    /// <summary>
    /// Returns the whole reply, refusals included, so the caller must check the status itself.
    /// </summary>
    private static async Task<string> Export(TestService service, string user, string email, byte[] archive)
    {
        using var response = await service.Post("exportInbox", [("userID", user), ("Email", email)], archive);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The file name is derived from the user ID, so asking as another user also asks for that
    /// user's file. The tests read an empty array as "nothing to hand out".
    /// </summary>
    private static Task<byte[]> Import(TestService service, string user, string email) =>
        service.Bytes("importInbox", ("userID", user), ("Email", email), ("File", user + "_Solvenna_App_Export.flz"));
}
