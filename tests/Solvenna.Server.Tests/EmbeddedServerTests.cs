/*
 * Starts the server the way an embedding application does, from an application data directory and
 * a configuration, and checks which access key and data directory it ends up with. Without a
 * configured key one is generated and survives a restart on the same directory; configured values
 * take precedence over both defaults. The last test shows that a malformed key prevents the start.
 * The tests that write files use a fresh temporary directory and delete it at the end.
 */
using Microsoft.Extensions.Configuration;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

public sealed class EmbeddedServerTests
{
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
            // The block disposes the first server before the second opens the same directory, so
            // an equal key must have come from what was kept on disk.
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
            // The form is empty and names no user, so the function answers with its own "Error|"
            // text.
            using var response = await http.PostAsync(
                "/solvenna-mobile-app-functions/?getFunc=getValidUser&getKey=" + Base64Text.Encode(key), new FormUrlEncodedContent([]));
            Assert.StartsWith("Error|", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            // The second server is declared inside the try and is therefore disposed before its
            // directory is deleted.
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
            // A key from the configuration is not written to the data directory.
            Assert.False(File.Exists(Path.Combine(root, "elsewhere", "access-key")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The first key has the wrong length. The second has exactly 47 characters but ends in "!", so
    /// a check of the length alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("Tk7d2Wq9Lm4Xp1Rz8Vb3Nc6Hy5Js0Fg2Ue7Ia4Ko9Pt1Dw!")]
    public async Task KeyThatIsNot47LettersAndDigitsStopsTheStart(string key)
    {
        var options = new ServerOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "unused"), AccessKey = key };
        await Assert.ThrowsAsync<ArgumentException>(() => SolvennaServer.StartAsync(options));
    }
}
