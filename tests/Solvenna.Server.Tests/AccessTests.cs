/*
 * Checks over HTTP who the service lets in: the access key, the function name and method, the
 * waits after failed sign-ins, and what the log may hold. Each test starts its own service on the
 * store given to the constructor, creates the accounts it needs and posts functions to it. The
 * waits run on the service's settable clock, so a test advances time instead of sleeping and can
 * expect exact seconds.
 */
using System.Net;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>
/// The tests are written once here and inherited by the nested classes, each of which runs them
/// against another store; being abstract, this class is not run itself.
/// </summary>
public abstract class AccessTests(TestStore store)
{
    public sealed class OnSqlite() : AccessTests(TestStore.Sqlite);

    public sealed class OnPostgres() : AccessTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : AccessTests(TestStore.TwoInstances);

    [Theory]
    [InlineData("Xk7d2Wq9Lm4Xp1Rz8Vb3Nc6Hy5Js0Fg2Ue7Ia4Ko9Pt1Dw3")]
    [InlineData("Tk7d2Wq9Lm4Xp1Rz8Vb3Nc6Hy5Js0Fg2Ue7Ia4Ko9Pt1Dw")]
    [InlineData("")]
    public async Task WrongKeyIsRefusedForEveryFunction(string key)
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        // The account and password are right, so only the key can cause the refusal. Even an
        // unknown function gives 403 here, while with the right key it gives 404, so the key is
        // judged before the name.
        foreach (var function in new[] { "getLogin", "downloadAudio", "nonsense" })
        {
            using var response = await service.Post(function, [("userID", "ann@example.org"), ("userPass", "correct horse")], key: key);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.DoesNotContain("Success", await response.Content.ReadAsStringAsync());
        }
        // Posted without the helper, which would add a key to the request.
        using var noKey = await service.Http.PostAsync("/solvenna-mobile-app-functions/?getFunc=getLogin", new StringContent(""));
        Assert.Equal(HttpStatusCode.Forbidden, noKey.StatusCode);
    }

    [Fact]
    public async Task UnknownFunctionAndWrongMethodAreRefused()
    {
        await using var service = await TestService.Start(store);
        using var unknown = await service.Post("getEverything", []);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        using var get = await service.Http.GetAsync(TestService.FunctionAddress("getLogin"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }

    [Fact]
    public async Task FailedSignInsOfOneAddressAndAccountWaitEverLongerUntilACorrectPassword()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        // Five failures are free: they are answered as wrong passwords, and the wait of 60 seconds
        // begins with the fifth. The address in capitals below shares that count.
        for (var i = 0; i < 5; i++)
        {
            Assert.NotEqual("Success", (await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "guess " + i))).Split('|')[0]);
        }
        // After the free failures: a minute, then two, then four…, each counted from the last failure.
        await AssertWaits(service, "ANN@example.org", "correct horse", 60);
        // One second past the wait, the next guess is judged again; as the sixth failure it
        // doubles the wait to 120.
        service.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.Contains("<strong>", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "guess 5")));
        await AssertWaits(service, "ann@example.org", "correct horse", 120);
        service.Time.Advance(TimeSpan.FromSeconds(100));
        // 100 of the 120 seconds have gone, so 20 remain: the refused attempt in between did not
        // start the wait afresh.
        await AssertWaits(service, "ann@example.org", "correct horse", 20);
        service.Time.Advance(TimeSpan.FromSeconds(21));
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "correct horse")));
        // The correct password ended the waits: the next typo is free again.
        Assert.Contains("<strong>", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "typo")));
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "correct horse")));
    }

    [Fact]
    public async Task HonestUserBehindAnAddressThatFailsALotStillSignsIn()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        await service.CreateAccount("bob@example.org");
        // Someone at the same address guesses at many accounts, Ann's among them, past every free failure.
        for (var i = 0; i < 40; i++)
        {
            // Ann gets every fourth guess, ten in all, and six other names get five each. The
            // clock stands still, so after her fifth failure the rest are refused without
            // counting, and her wait stays at 60.
            var email = i % 4 == 0 ? "ann@example.org" : $"user{i % 8}@example.org";
            await service.Post("getLogin", [("userID", email), ("userPass", "guess " + i)]);
        }
        await AssertWaits(service, "ann@example.org", "correct horse", 60);
        // Bob signs in from the same address without waiting, so the limit belongs to address and
        // account together.
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse")));
    }

    /// <summary>
    /// Callers pass the correct password, which shows that a wait holds back even a right answer.
    /// The exact comparison works because the clock moves only when a test advances it.
    /// </summary>
    private static async Task AssertWaits(TestService service, string email, string password, int seconds)
    {
        using var blocked = await service.Post("getLogin", [("userID", email), ("userPass", password)]);
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(seconds), blocked.Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task SecretsNeverReachTheLog()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org", "secret password");
        await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "secret password"));
        await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "wrong secret"));
        await service.Text("getResetPassword", ("userID", "ann@example.org"));
        using (await service.Post("getLogin", [], key: "Wrong" + TestService.Key[5..]))
        {
        }
        // Single also asserts that the reset request left exactly one mail in the outbox; its
        // token is a secret known only at run time.
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(service.DataDirectory, "outbox")).Single());
        // The 6 skips "token=" itself, and the split ends the token at the line's end.
        var token = mail[(mail.IndexOf("token=", StringComparison.Ordinal) + 6)..].Split('\r', '\n')[0];
        string[] secrets = [TestService.Key, Base64Text.Encode(TestService.Key), "secret password", "wrong secret",
            Base64Text.Encode("secret password"), token];
        // The service may still be adding lines from its own threads, and a list must not change
        // while it is enumerated.
        lock (service.LogLines)
        {
            // Without this an empty log would pass the search below.
            Assert.NotEmpty(service.LogLines);
            foreach (var line in service.LogLines)
            {
                foreach (var secret in secrets)
                {
                    Assert.DoesNotContain(secret, line);
                }
            }
        }
    }
}
