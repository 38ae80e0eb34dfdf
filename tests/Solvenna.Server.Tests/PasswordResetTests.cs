/*
 * Follows a password reset from the request to the next login: getResetPassword leaves a mail in
 * the outbox folder, the test takes the link from that file, and SetPassword posts its token to
 * the reset page. The abstract class holds the tests, and each nested sealed class passes another
 * TestStore to its constructor, so the test runner repeats the inherited tests for each store.
 * Tests count the outbox files, so they rely on a service that starts with an empty outbox.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Solvenna.Server.Tests;

public abstract partial class PasswordResetTests(TestStore store)
{
    public sealed class OnSqlite() : PasswordResetTests(TestStore.Sqlite);

    public sealed class OnPostgres() : PasswordResetTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : PasswordResetTests(TestStore.TwoInstances);

    [Fact]
    public async Task ReplyIsTheSameWhetherOrNotTheAccountExists()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        var known = await service.Text("getResetPassword", ("userID", "ann@example.org"));
        var unknown = await service.Text("getResetPassword", ("userID", "nobody@example.org"));
        Assert.Equal(known, unknown);
        // The replies match, yet just one mail exists: the unknown address got none, and only the
        // outbox shows the difference.
        Assert.Single(Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")));
    }

    [Fact]
    public async Task LinkInTheOutboxSetsANewPasswordOnce()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org", "old password");
        // Asked for in capitals, yet the mail must go to the address as the account was created.
        await service.Text("getResetPassword", ("userID", "ANN@example.org"));
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Single());
        Assert.Contains("To: ann@example.org", mail);
        var link = new Uri(Link().Match(mail).Value);
        Assert.Equal(service.Address.Authority, link.Authority);
        // Uri.Query keeps its question mark, so the whole prefix is cut off: "?token=abc" gives
        // "abc".
        var token = link.Query["?token=".Length..];

        // Neither opening the page nor posting two different passwords may use up the token,
        // because the later post with the same token has to succeed.
        var page = await service.Http.GetStringAsync(link.PathAndQuery);
        Assert.Contains("name=\"password\"", page);

        var mismatch = await SetPassword(service, token, "new password", "other password");
        Assert.Contains("not the same", mismatch);

        var done = await SetPassword(service, token, "new password", "new password");
        Assert.Contains("Your new password is set", done);
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "new password")));
        Assert.NotEqual("Success", (await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "old password"))).Split('|')[0]);

        var again = await SetPassword(service, token, "third password", "third password");
        Assert.Contains("expired", again);
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "new password")));
    }

    [Fact]
    public async Task LinkExpiresAfterAnHour()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org", "old password");
        await service.Text("getResetPassword", ("userID", "ann@example.org"));
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Single());
        var token = new Uri(Link().Match(mail).Value).Query["?token=".Length..];
        // One minute past the hour on the test clock, with no real waiting. The old password must
        // still log in afterwards.
        service.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.Contains("expired", await SetPassword(service, token, "new password", "new password"));
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "old password")));
    }

    [Fact]
    public async Task ResetLinkIgnoresTheHostTheRequestNames()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        using var request = new HttpRequestMessage(HttpMethod.Post, TestService.FunctionAddress("getResetPassword"))
        {
            Content = new FormUrlEncodedContent([new("userID", Core.AppState.Base64Text.Encode("ann@example.org"))]),
        };
        // Only the header changes; the client still connects to the service's own address.
        request.Headers.Host = "evil.example";
        using var response = await service.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Single also requires that a mail was written, without which the check below would prove
        // nothing.
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Single());
        Assert.DoesNotContain("evil.example", mail);
    }

    [Fact]
    public async Task ResetMailIsCappedPerAccount()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        // All six requests fall at the same moment of the test clock, and only three leave a mail.
        for (var i = 0; i < 6; i++)
        {
            await service.Text("getResetPassword", ("userID", "ann@example.org"));
        }
        Assert.Equal(3, Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Length);
    }

    /// <summary>
    /// Returns the page's text whatever the status code, so callers judge the outcome by its
    /// wording.
    /// </summary>
    private static async Task<string> SetPassword(TestService service, string token, string password, string confirm)
    {
        using var content = new FormUrlEncodedContent([new("token", token), new("password", password), new("confirm", confirm)]);
        using var response = await service.Http.PostAsync("/reset-password/", content);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The token's characters are those of URL-safe Base64 without padding, so the match ends at
    /// the first character outside that set, such as a line break.
    /// </summary>
    [GeneratedRegex(@"http://\S+/reset-password/\?token=[A-Za-z0-9_-]+")]
    private static partial Regex Link();
}
