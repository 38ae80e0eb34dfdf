using Microsoft.Extensions.Logging;
using Raylib_cs;
using Solvenna.Core.Platform;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// Raylib's audio device and every player made on it. The device opens after the first frame;
/// without one the players stay silent and keep time, and <see cref="Message"/> says why.
/// </summary>
public sealed class RaylibAudioSystem : IAudioSystem, IDisposable
{
    private readonly ILogger _log;
    private readonly IClock _clock;
    private readonly List<RaylibAudioPlayer> _players = new();
    private bool _opened;

    public RaylibAudioSystem(ILogger log, IClock clock)
    {
        _log = log;
        _clock = clock;
    }

    public bool HasOutputDevice { get; private set; }

    /// <summary>A line for the user when sound cannot play, else unset.</summary>
    public string? Message { get; private set; }

    public IReadOnlyList<RaylibAudioPlayer> Players => _players;

    /// <summary>Opens the output device; safe to call more than once.</summary>
    public void Open()
    {
        if (_opened)
        {
            return;
        }
        _opened = true;
        // Larger stream buffers ride out a slow frame without a gap in the sound.
        Raylib.SetAudioStreamBufferSizeDefault(8192);
        Raylib.InitAudioDevice();
        HasOutputDevice = Raylib.IsAudioDeviceReady();
        if (HasOutputDevice)
        {
            _log.LogInformation("Audio output ready");
        }
        else
        {
            Message = "No audio output device was found, so sound is off.";
            _log.LogWarning(Message);
        }
    }

    public IAudioPlayer CreatePlayer(string name)
    {
        var player = new RaylibAudioPlayer(name, this, _clock);
        _players.Add(player);
        return player;
    }

    public IAudioClip CreateClip(string name, int samples, int channels, int frequency) =>
        new RaylibClip(name, new float[(long)samples * channels], samples, channels, frequency);

    /// <summary>Keeps every playing stream fed; the host calls it once per frame.</summary>
    public void Update()
    {
        for (var i = 0; i < _players.Count; i++)
        {
            _players[i].Update();
        }
    }

    internal void Report(string line) => _log.LogWarning(line);

    public void Dispose()
    {
        foreach (var p in _players)
        {
            p.Dispose();
        }
        _players.Clear();
        if (HasOutputDevice)
        {
            Raylib.CloseAudioDevice();
            HasOutputDevice = false;
        }
    }
}
