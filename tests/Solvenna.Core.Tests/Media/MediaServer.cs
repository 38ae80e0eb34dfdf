using Microsoft.Extensions.Configuration;
using Solvenna.Server;

namespace Solvenna.Core.Tests.Media;

/// <summary>The real service on a loopback port, with a media folder the tests fill with their own files.</summary>
public sealed class MediaServer : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "solvenna-media-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public string MainUrl => _server!.MainUrl;

    public string AccessKey => _server!.AccessKey;

    /// <summary>Puts a file at a catalogue address such as "audio/previews/a.wav".</summary>
    public void Put(string address, byte[] bytes)
    {
        var path = Path.Combine(_root, "content", "media", address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public async Task InitializeAsync()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "media"));
        File.Copy(Path.Combine(SolvennaServer.ShippedContentDirectory, "catalogue.json"), Path.Combine(content, "catalogue.json"));
        _server = await SolvennaServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = content,
            AccessKey = "Media" + Guid.NewGuid().ToString("N") + "Key0123456",
            Urls = "http://127.0.0.1:0",
            PasswordIterations = 1,
            // One class of tests may create more accounts than a network may in an hour.
            AccountsPerAddressPerHour = 100_000,
            // Without a configuration the service cannot set its listening address (it clears
            // every configuration source first); an empty one gives it a source to write to.
            Configuration = new ConfigurationBuilder().Build(),
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.StopAsync();
        }
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
