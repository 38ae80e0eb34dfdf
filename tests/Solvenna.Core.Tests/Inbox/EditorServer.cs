using Solvenna.Core.AppState;
using Solvenna.Core.Tests.Media;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>
/// The real service on loopback with its shipped catalogue and a media folder the tests fill,
/// reached through a proxy that counts the audio downloads the app asks for.
/// </summary>
public sealed class EditorServer : IAsyncLifetime
{
    private readonly MediaServer _media = new();
    private CountingProxy? _proxy;

    /// <summary>The address the app is given: the proxy in front of the service.</summary>
    public string MainUrl => _proxy!.BaseAddress;

    public string AccessKey => _media.AccessKey;

    /// <summary>Puts a file at a catalogue address such as "audio/music/deep-ocean.mp3".</summary>
    public void Put(string address, byte[] bytes) => _media.Put(address, bytes);

    /// <summary>How many times the app has asked for the audio at <paramref name="address"/>.</summary>
    public int Downloads(string address) => _proxy!.Requests.Count(r => DownloadedAddress(r) == address);

    /// <summary>Every audio download asked for so far, by catalogue address.</summary>
    public IReadOnlyList<string> AllDownloads() => _proxy!.Requests.Select(DownloadedAddress).OfType<string>().ToArray();

    // The address a "downloadAudio" request names: its "audio" field, raw Base64 in the query.
    private static string? DownloadedAddress(string request)
    {
        var query = request.IndexOf('?', StringComparison.Ordinal) is var at and >= 0 ? request[(at + 1)..] : string.Empty;
        var fields = query.Split('&').Select(f => f.Split('=', 2)).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);
        return fields.GetValueOrDefault("getFunc") == "downloadAudio" && fields.TryGetValue("audio", out var audio) ? Base64Text.Decode(audio) : null;
    }

    public async Task InitializeAsync()
    {
        await _media.InitializeAsync();
        _proxy = await CountingProxy.StartAsync(_media.MainUrl);
    }

    public async Task DisposeAsync()
    {
        if (_proxy is not null)
        {
            await _proxy.DisposeAsync();
        }
        await _media.DisposeAsync();
    }
}
