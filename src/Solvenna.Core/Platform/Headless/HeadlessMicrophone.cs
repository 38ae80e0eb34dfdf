namespace Solvenna.Core.Platform.Headless;

/// <summary>
/// A microphone that "hears" a WAV file or a tone: while recording, the samples due by the
/// virtual clock are written into the clip whenever the clip is looked at. A looping clip wraps
/// over its start; one that does not loop stops filling when it is full, as a real device does.
/// </summary>
public sealed class HeadlessMicrophone : IMicrophone
{
    private readonly IClock _clock;
    private readonly IFileSystem _files;
    private MemoryClip? _clip;
    private double _startedAt;
    private long _written;
    private bool _recording;
    private bool _loop;

    public HeadlessMicrophone(IClock clock, IFileSystem? files = null)
    {
        _clock = clock;
        _files = files ?? LocalFileSystem.Instance;
    }

    /// <summary>The device names offered; empty means no microphone.</summary>
    public List<string> DeviceNames { get; } = new() { "Headless Microphone" };

    public IReadOnlyList<string> Devices => DeviceNames;

    public bool PermissionGranted { get; set; } = true;

    /// <summary>Samples the microphone plays into recordings (mono, any rate is read as the clip's rate); a tone when unset.</summary>
    public float[]? Source { get; set; }

    /// <summary>Frequency of the tone used when <see cref="Source"/> is unset; 0 records silence.</summary>
    public double ToneHz { get; set; } = 440;

    public float ToneAmplitude { get; set; } = 0.5f;

    /// <summary>Makes the microphone hear the (first channel of the) WAV file at <paramref name="path"/>.</summary>
    public void PlayWav(string path)
    {
        var clip = ClipProbe.DecodeWav(_files.ReadAllBytes(path), "source", out var error)
            ?? throw new InvalidDataException(error);
        var mono = new float[clip.Samples];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = clip.Data[i * clip.Channels];
        }
        Source = mono;
    }

    public Task<bool> RequestPermission() => Task.FromResult(PermissionGranted);

    public IAudioClip Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        _clip = new MemoryClip("Microphone", lengthSeconds * frequency, 1, frequency);
        _startedAt = _clock.RealTime;
        _written = 0;
        _loop = loop;
        _recording = true;
        return new RecordingClip(this, _clip);
    }

    public void End(string? device)
    {
        Fill();
        _recording = false;
    }

    public bool IsRecording(string? device) => _recording;

    public int GetPosition(string? device)
    {
        Fill();
        if (_clip is null)
        {
            return 0;
        }
        return _loop ? (int)(_written % _clip.Samples) : (int)Math.Min(_written, _clip.Samples);
    }

    /// <summary>Writes the samples heard since the last look into the clip.</summary>
    internal void Fill()
    {
        if (!_recording || _clip is null)
        {
            return;
        }
        var due = (long)((_clock.RealTime - _startedAt) * _clip.Frequency);
        if (!_loop)
        {
            due = Math.Min(due, _clip.Samples);
        }
        for (; _written < due; _written++)
        {
            _clip.Data[_written % _clip.Samples] = SampleAt(_written, _clip.Frequency);
        }
    }

    private float SampleAt(long i, int frequency)
    {
        if (Source is { } s)
        {
            return i < s.Length ? s[i] : 0f;
        }
        return ToneHz <= 0 ? 0f : (float)(ToneAmplitude * Math.Sin(2 * Math.PI * ToneHz * i / frequency));
    }

    private sealed class RecordingClip(HeadlessMicrophone mic, MemoryClip clip) : IAudioClip
    {
        public string Name => clip.Name;

        public int Samples => clip.Samples;

        public int Channels => clip.Channels;

        public int Frequency => clip.Frequency;

        public double Length => clip.Length;

        public bool GetData(float[] data, int offsetSamples)
        {
            mic.Fill();
            return clip.GetData(data, offsetSamples);
        }

        public bool SetData(float[] data, int offsetSamples) => clip.SetData(data, offsetSamples);
    }
}
