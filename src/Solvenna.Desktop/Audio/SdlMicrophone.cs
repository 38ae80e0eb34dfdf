using Microsoft.Extensions.Logging;
using SDL;
using Solvenna.Core.Platform;
using static SDL.SDL3;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// The microphone through SDL3's recording streams (only SDL's audio subsystem is started). A
/// recording writes into a looping clip as the sound arrives; the host pumps it every frame and
/// every look at the position pumps it too, so the clip is as fresh as the device allows.
/// </summary>
public sealed unsafe class SdlMicrophone : IMicrophone, IDisposable
{
    private readonly ILogger _log;
    /// <summary>The moment before <see cref="Start"/> that a prepared device's recording keeps.</summary>
    public const double PreRollSeconds = 0.05;

    private readonly Dictionary<string, Recording> _recordings = new();
    private readonly Dictionary<string, Prepared> _prepared = new();
    private float[] _chunk = new float[4096];
    private bool _initTried;
    private bool _ready;

    public SdlMicrophone(ILogger log)
    {
        _log = log;
    }

    /// <summary>
    /// Tries to start SDL audio once and keeps the answer: after a failure later calls return false
    /// without another attempt or log line. The hints come before the init call because SDL reads
    /// the driver hint while starting up.
    /// </summary>
    private bool Ready
    {
        get
        {
            if (!_initTried)
            {
                _initTried = true;
                try
                {
                    // SDL's own PulseAudio recording falls behind real time while something plays
                    // (a quarter of the rate was seen); through ALSA, which desktops route to their
                    // sound server, recordings keep the rate asked for. The user's choice still wins.
                    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER")))
                    {
                        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "alsa,pipewire,pulseaudio");
                    }
                    SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, "1024");
                    _ready = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                    if (!_ready)
                    {
                        _log.LogWarning("The microphone is not available: " + SDL_GetError());
                    }
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _log.LogWarning("The microphone is not available: SDL could not be loaded");
                }
            }
            return _ready;
        }
    }

    public IReadOnlyList<string> Devices
    {
        get
        {
            if (!Ready)
            {
                return Array.Empty<string>();
            }
            var names = new List<string>();
            foreach (var (_, name) in RecordingDevices())
            {
                names.Add(name);
            }
            return names;
        }
    }

    private List<(SDL_AudioDeviceID Id, string Name)> RecordingDevices()
    {
        var list = new List<(SDL_AudioDeviceID, string)>();
        int count;
        var ids = SDL_GetAudioRecordingDevices(&count);
        // SDL returns null on failure, which counts as no devices. Otherwise the array belongs to
        // the caller, hence the free in the finally block.
        if (ids == null)
        {
            return list;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                // A device without a name gets a numbered one, the first being "Microphone 1".
                // Start searches this same list, so that name can be passed back to it.
                list.Add((ids[i], SDL_GetAudioDeviceName(ids[i]) ?? "Microphone " + (i + 1)));
            }
        }
        finally
        {
            SDL_free(ids);
        }
        return list;
    }

    /// <summary>The desktop asks no permission of its own; the answer is whether a device exists.</summary>
    public Task<bool> RequestPermission() => Task.FromResult(true);

    public void Prepare(string? device, int frequency)
    {
        var key = device ?? string.Empty;
        if (_recordings.ContainsKey(key) || !Ready)
        {
            return;
        }
        if (_prepared.TryGetValue(key, out var open))
        {
            if (open.Frequency == frequency)
            {
                return;
            }
            SDL_DestroyAudioStream(open.Stream);
            _prepared.Remove(key);
        }
        var stream = OpenStream(device, frequency);
        if (stream != null)
        {
            _prepared[key] = new Prepared(stream, frequency, new float[Math.Max(1, (int)(PreRollSeconds * frequency))]);
        }
    }

    public void Release()
    {
        foreach (var prepared in _prepared.Values)
        {
            SDL_DestroyAudioStream(prepared.Stream);
        }
        _prepared.Clear();
    }

    /// <summary>True while a device is open ahead of a recording.</summary>
    public bool AnyPrepared => _prepared.Count > 0;

    /// <summary>Whether <paramref name="device"/>, opened ahead of a recording, has started to deliver sound.</summary>
    public bool IsDelivering(string? device) => _prepared.TryGetValue(device ?? string.Empty, out var prepared) && prepared.Delivered;

    public IAudioClip Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        var key = device ?? string.Empty;
        End(device);
        var frames = Math.Max(1, lengthSeconds * frequency);
        var clip = new RaylibClip("Microphone", new float[frames], frames, 1, frequency);
        if (!Ready)
        {
            return clip;
        }
        if (_prepared.Remove(key, out var prepared))
        {
            if (prepared.Frequency == frequency)
            {
                // Already open: the take goes on from what the device has just delivered, with
                // the short moment before kept at its start.
                Drain(prepared);
                var kept = prepared.CopyLast(clip.Data);
                _recordings[key] = new Recording(prepared.Stream, clip, loop) { Position = kept % frames };
                clip.Touch();
                return clip;
            }
            SDL_DestroyAudioStream(prepared.Stream);
        }
        var opened = OpenStream(device, frequency);
        if (opened == null)
        {
            return clip;
        }
        _recordings[key] = new Recording(opened, clip, loop);
        return clip;
    }

    private SDL_AudioStream* OpenStream(string? device, int frequency)
    {
        var id = SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        if (!string.IsNullOrEmpty(device))
        {
            foreach (var (deviceId, name) in RecordingDevices())
            {
                if (name == device)
                {
                    id = deviceId;
                    break;
                }
            }
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        var stream = SDL_OpenAudioDeviceStream(id, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            _log.LogWarning("Recording could not start: " + SDL_GetError());
            return null;
        }
        SDL_ResumeAudioStreamDevice(stream);
        return stream;
    }

    public void End(string? device)
    {
        var key = device ?? string.Empty;
        if (!_recordings.TryGetValue(key, out var recording))
        {
            return;
        }
        // Last pump before the stream goes, so sound still queued in SDL reaches the clip.
        // Destroying the stream also closes the device opened with it.
        Pump(recording);
        SDL_DestroyAudioStream(recording.Stream);
        _recordings.Remove(key);
    }

    /// <summary>True while any device records (the host keeps its loop going then).</summary>
    public bool AnyRecording => _recordings.Count > 0;

    public bool IsRecording(string? device) => _recordings.ContainsKey(device ?? string.Empty);

    public int GetPosition(string? device)
    {
        if (!_recordings.TryGetValue(device ?? string.Empty, out var recording))
        {
            return 0;
        }
        Pump(recording);
        return recording.Position;
    }

    /// <summary>Moves what every device has recorded into its clip; the host calls it once per frame.</summary>
    public void Update()
    {
        foreach (var recording in _recordings.Values.ToArray())
        {
            Pump(recording);
        }
        foreach (var prepared in _prepared.Values)
        {
            Drain(prepared);
        }
    }

    // What a prepared device delivered goes into its short ring; the rest is not kept.
    private void Drain(Prepared prepared)
    {
        int got;
        while ((got = NextChunk(prepared.Stream)) > 0)
        {
            prepared.Keep(_chunk, got);
        }
    }

    // Reads what the stream holds into the chunk buffer, a chunk at most: the samples read, 0 when
    // nothing (or not a whole sample) waits or the read failed.
    private int NextChunk(SDL_AudioStream* stream)
    {
        var available = SDL_GetAudioStreamAvailable(stream);
        if (available < sizeof(float))
        {
            return 0;
        }
        var want = Math.Min(available / sizeof(float), _chunk.Length);
        fixed (float* p = _chunk)
        {
            return Math.Max(0, SDL_GetAudioStreamData(stream, (IntPtr)p, want * sizeof(float)) / sizeof(float));
        }
    }

    private void Pump(Recording recording)
    {
        var data = recording.Clip.Data;
        int got;
        while ((got = NextChunk(recording.Stream)) > 0)
        {
            for (var i = 0; i < got; i++)
            {
                if (recording.Position >= data.Length)
                {
                    if (!recording.Loop)
                    {
                        break;
                    }
                    recording.Position = 0;
                }
                data[recording.Position++] = _chunk[i];
            }
            if (recording.Position >= data.Length && recording.Loop)
            {
                recording.Position = 0;
            }
        }
        recording.Clip.Touch();
    }

    public void Dispose()
    {
        foreach (var key in _recordings.Keys.ToArray())
        {
            End(key.Length == 0 ? null : key);
        }
        Release();
        if (_ready)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            _ready = false;
        }
    }

    // A device open ahead of its recording, and the last moment it delivered.
    private sealed class Prepared(SDL_AudioStream* stream, int frequency, float[] ring)
    {
        private int _next;
        private int _count;

        /// <summary>Whether any sound has arrived since the device was opened.</summary>
        public bool Delivered => _count > 0;

        public SDL_AudioStream* Stream { get; } = stream;

        public int Frequency { get; } = frequency;

        public void Keep(float[] samples, int count)
        {
            for (var i = 0; i < count; i++)
            {
                ring[_next] = samples[i];
                _next = (_next + 1) % ring.Length;
            }
            _count = Math.Min(ring.Length, _count + count);
        }

        /// <summary>Copies the kept samples, oldest first, to the start of <paramref name="data"/>; how many.</summary>
        public int CopyLast(float[] data)
        {
            var n = Math.Min(_count, data.Length);
            var from = (_next - n + ring.Length) % ring.Length;
            for (var i = 0; i < n; i++)
            {
                data[i] = ring[(from + i) % ring.Length];
            }
            return n;
        }
    }

    private sealed class Recording(SDL_AudioStream* stream, RaylibClip clip, bool loop)
    {
        public SDL_AudioStream* Stream { get; } = stream;

        public RaylibClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        /// <summary>
        /// Index of the next sample to write. It equals the array length once a non-looping clip is
        /// full, and the recording stays registered until End.
        /// </summary>
        public int Position { get; set; }
    }
}
