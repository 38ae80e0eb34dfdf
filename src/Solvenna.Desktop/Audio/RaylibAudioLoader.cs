using Raylib_cs;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tasks;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// Opens "file://" paths and http(s) addresses as clips. Web addresses go through the app's web
/// client into a file (progress and headers readable while it runs); files are read on a worker,
/// and the bytes are checked with raylib's decoder for the given type on the UI thread.
/// </summary>
public sealed class RaylibAudioLoader : IAudioLoader
{
    private readonly IWebClient _web;
    private readonly Scheduler _scheduler;
    private readonly RaylibAudioSystem _audio;

    public RaylibAudioLoader(IWebClient web, Scheduler scheduler, RaylibAudioSystem audio)
    {
        _web = web;
        _scheduler = scheduler;
        _audio = audio;
    }

    public IAudioLoad Load(string address, AudioType type, string? downloadFolder = null)
    {
        var name = Path.GetFileNameWithoutExtension(address.Split('?')[0]);
        var load = new AudioLoad();
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            // The download arrives in a file as it comes; the clip is then read from that file
            // like any cached one.
            var request = _web.Get(address, ReplyBody.File(downloadFolder ?? Path.GetTempPath(), DownloadLimits.Audio));
            load.Request = request;
            load.KeepDownload = downloadFolder is not null;
            _scheduler.BeginWork();
            // The web client completes its request on the UI thread; the read and decode follow.
            request.Completion.ContinueWith(
                _ => _scheduler.Post(() =>
                {
                    if (request.Error is not null || request.BodyFile is not { } file)
                    {
                        _scheduler.EndWork();
                        Finish(load, request.Error ?? "The download could not be read", null, type, name);
                        return;
                    }
                    ReadFile(load, file, type, name);
                }),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            return load;
        }
        var path = address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? address["file://".Length..] : address;
        _scheduler.BeginWork();
        ReadFile(load, path, type, name);
        return load;
    }

    // Files are read on a worker; the decode runs on the UI thread when the bytes are in.
    private void ReadFile(AudioLoad load, string path, AudioType type, string name)
    {
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                bytes = await File.ReadAllBytesAsync(path);
                load.Received = bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = FileErrors.ReadProblem(e);
            }
            _scheduler.Post(() =>
            {
                _scheduler.EndWork();
                Finish(load, error, bytes, type, name);
            });
        });
    }

    private void Finish(AudioLoad load, string? error, byte[]? bytes, AudioType type, string name)
    {
        IAudioClip? clip = null;
        string? decodeError = null;
        if (error is null && bytes is not null)
        {
            clip = Decode(bytes, type, name, out decodeError);
        }
        if (!load.KeepDownload)
        {
            load.Request?.DiscardBody();
        }
        load.Complete(error, clip, decodeError);
    }

    /// <summary>A clip for the bytes, or unset with the reason when they are not of that type.</summary>
    internal unsafe IAudioClip? Decode(byte[] bytes, AudioType type, string name, out string? error)
    {
        error = null;
        // As headless: the name picks the decoder unless the bytes plainly say another format.
        type = AudioSniffer.Resolve(type, bytes);
        if (type == AudioType.Wav)
        {
            return DecodeWav(bytes, name, out error);
        }
        var fileType = AudioFormats.FileTypeOf(type);
        if (fileType is null || bytes.Length == 0)
        {
            error = bytes.Length == 0 ? "The audio file is empty" : "Unknown audio type";
            return null;
        }
        if (!_audio.HasOutputDevice)
        {
            // No device to stream with: the length still matters to the app, so read it from the frames.
            var probe = ClipProbe.Decode(bytes, type, name, out error);
            return probe is null ? null : new RaylibClip(name, bytes, fileType, probe.Samples, probe.Channels, probe.Frequency);
        }
        using var buffer = new NativeBuffer(bytes);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        Music music;
        fixed (byte* t = typeBytes)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, buffer.Pointer, buffer.Length);
        }
        try
        {
            if (music.FrameCount == 0 || music.CtxData == null)
            {
                error = "Not an " + AudioFormats.NameOf(type) + " file";
                return null;
            }
            return new RaylibClip(name, bytes, fileType, (int)music.FrameCount, (int)music.Stream.Channels, (int)music.Stream.SampleRate);
        }
        finally
        {
            if (music.CtxData != null)
            {
                Raylib.UnloadMusicStream(music);
            }
        }
    }

    // WAV clips are recordings and small: read by the parser every host shares, so a header that
    // declares more than the file holds plays as the samples present (the native decoder would
    // believe it and play on for hours), and what the headless probe refuses is refused here.
    private static unsafe IAudioClip? DecodeWav(byte[] bytes, string name, out string? error)
    {
        error = ClipProbe.NotPlayableWav;
        if (WavLayout.Read(bytes) is not { } layout)
        {
            return null;
        }
        // The clip keeps a file whose sizes are the truth, so the stream that plays it ends where the sound does.
        var canonical = layout.Canonical(bytes);
        var wave = Raylib.LoadWaveFromMemory(".wav", canonical);
        try
        {
            if (wave.Data == null || wave.SampleCount != layout.Frames)
            {
                return null;
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
        error = null;
        return new RaylibClip(name, canonical, ".wav", layout.Frames, layout.Channels, layout.Rate);
    }

    private sealed class AudioLoad : IAudioLoad
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long _received;

        public IWebRequest? Request { get; set; }

        public long Received
        {
            get => Interlocked.Read(ref _received);
            set => Interlocked.Exchange(ref _received, value);
        }

        public bool IsDone { get; private set; }

        public long BytesReceived => Request?.BytesReceived ?? Received;

        public bool KeepDownload { get; set; }

        public string? DownloadedFile => KeepDownload ? Request?.BodyFile : null;

        public void MoveDownloadTo(string path) =>
            (Request ?? throw new InvalidOperationException("A local file is not a download.")).MoveBodyTo(path);

        public void DiscardDownload() => Request?.DiscardBody();

        public float Progress => IsDone ? 1f : Request?.DownloadProgress ?? 0f;

        public string? GetResponseHeader(string name) => Request?.GetResponseHeader(name);

        public string? Error { get; private set; }

        public IAudioClip? Clip { get; private set; }

        public string? DecodeError { get; private set; }

        public Task Completion => _done.Task;

        public void Complete(string? error, IAudioClip? clip, string? decodeError)
        {
            Error = error;
            Clip = clip;
            DecodeError = decodeError;
            IsDone = true;
            _done.TrySetResult();
        }
    }
}
