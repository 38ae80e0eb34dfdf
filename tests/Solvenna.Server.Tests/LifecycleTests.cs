using Microsoft.Extensions.Configuration;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public async Task RestartKeepsAccountsSharesAndExports()
    {
        await using var service = await TestService.Start();
        var ann = await service.CreateAccount("ann@example.org");
        var bob = await service.CreateAccount("bob@example.org", first: "Bob");
        var share = TestService.Archive("shared");
        var export = TestService.Archive("exported");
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
        var record = Base64Text.Decode(login[5])!.Split('[');
        Assert.Equal(share, await service.Bytes("shareImport",
            ("userID", bob), ("Email", "bob@example.org"), ("File", record[2]), ("ID", record[0]), ("FName", record[1])));
        Assert.Equal(export, await service.Bytes("importInbox", ("userID", ann), ("Email", "ann@example.org"), ("File", "x")));
    }

    [Fact]
    public async Task TwoHundredConcurrentSignInsAreAllAnsweredCorrectly()
    {
        await using var service = await TestService.Start();
        var ids = new Dictionary<string, string>();
        for (var i = 0; i < 10; i++)
        {
            ids[$"user{i}@example.org"] = await service.CreateAccount($"user{i}@example.org", first: $"User{i}");
        }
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
    public async Task EmbeddedServerKeepsOneKeyPerInstallation()
    {
        var appData = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Solvenna:Server:PasswordIterations"] = "1000" })
            .Build();
        try
        {
            string key;
            await using (var first = await SolvennaServer.StartEmbeddedAsync(appData, configuration))
            {
                key = first.AccessKey;
                Assert.Matches("^[A-Za-z0-9]{47}$", key);
                Assert.Equal("127.0.0.1", first.BaseAddress.Host);
                Assert.False(first.MainUrl.EndsWith('/'));
                Assert.True(File.Exists(Path.Combine(appData, "server", "solvenna.db")));
            }
            await using var second = await SolvennaServer.StartEmbeddedAsync(appData, configuration);
            Assert.Equal(key, second.AccessKey);
            using var http = new HttpClient { BaseAddress = second.BaseAddress };
            using var response = await http.PostAsync(
                "/solvenna-mobile-app-functions/?getFunc=getValidUser&getKey=" + Base64Text.Encode(key), new FormUrlEncodedContent([]));
            Assert.StartsWith("Error|", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(appData, recursive: true);
        }
    }

    [Fact]
    public async Task ConfiguredKeyAndDataDirectoryWin()
    {
        var root = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Solvenna:AccessKey"] = TestService.Key,
                ["Solvenna:Server:DataDirectory"] = Path.Combine(root, "elsewhere"),
            })
            .Build();
        try
        {
            await using var server = await SolvennaServer.StartEmbeddedAsync(Path.Combine(root, "app"), configuration);
            Assert.Equal(TestService.Key, server.AccessKey);
            Assert.True(File.Exists(Path.Combine(root, "elsewhere", "solvenna.db")));
            Assert.False(File.Exists(Path.Combine(root, "elsewhere", "access-key")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("short")]
    [InlineData("Tk7d2Wq9Lm4Xp1Rz8Vb3Nc6Hy5Js0Fg2Ue7Ia4Ko9Pt1Dw!")]
    public async Task KeyThatIsNot47LettersAndDigitsStopsTheStart(string key)
    {
        var options = new ServerOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "unused"), AccessKey = key };
        await Assert.ThrowsAsync<ArgumentException>(() => SolvennaServer.StartAsync(options));
    }
}
