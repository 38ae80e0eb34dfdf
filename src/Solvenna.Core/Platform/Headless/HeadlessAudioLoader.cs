/*
 * Loads a clip in two stages: the bytes are fetched first, then decoded in a step posted to the
 * scheduler. Web addresses are downloaded into a file that is read back, while anything else is
 * read as a local path. Both routes end in ClipLoad.Finish, which settles the result and ends the
 * work that Load began on the scheduler.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Platform.Headless;

/// <summary>
/// Loads clips from "file://" paths and web addresses and decodes them with <see cref="ClipProbe"/>;
/// <see cref="AudioType.Unknown"/> lets the bytes pick the decoder.
/// </summary>
public sealed class HeadlessAudioLoader : IAudioLoader
{
    private readonly IWebClient _web;
    private readonly Scheduler _scheduler;
    private readonly IFileSystem _files;

    public HeadlessAudioLoader(IWebClient web, Scheduler scheduler, IFileSystem? files = null)
    {
        _web = web;
        _scheduler = scheduler;
        _files = files ?? LocalFileSystem.Instance;
    }

    public IAudioLoad Load(string address, AudioType type, string? downloadFolder = null)
    {
        var load = new ClipLoad();
        var name = Path.GetFileNameWithoutExtension(address.Split('?')[0]);
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            // Without a folder the body goes to the temp directory, and Finish deletes it once the
            // bytes are read.
            var request = _web.Get(address, ReplyBody.File(downloadFolder ?? Path.GetTempPath(), DownloadLimits.Audio));
            load.Request = request;
            load.KeepDownload = downloadFolder is not null;
            // Runs however the request ended, on the thread that completed it, so it only posts;
            // reading and decoding happen in the scheduler's step.
            request.Completion.ContinueWith(
                _ => _scheduler.Post(() => load.Finish(request.Error, ReadDownload(request), type, name)),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            _scheduler.BeginWork();
            load.OnFinished = _scheduler.EndWork;
            return load;
        }
        var path = address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? address["file://".Length..] : address;
        _scheduler.BeginWork();
        load.OnFinished = _scheduler.EndWork;
        _scheduler.Post(() =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                bytes = _files.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The failure becomes the load's Error, so the caller still sees the load finish.
                error = FileErrors.ReadProblem(e);
            }
            load.Finish(error, bytes, type, name);
        });
        return load;
    }

    // The decoder works on bytes; the download itself arrived in a file, never in memory.
    private byte[]? ReadDownload(IWebRequest request)
    {
        try
        {
            return request.BodyFile is { } file ? _files.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Null makes Finish report an unreadable download, unless the request has an error of
            // its own, which goes first.
            return null;
        }
    }

    private sealed class ClipLoad : IAudioLoad
    {
        /// <summary>
        /// Code awaiting Completion does not run inside Finish.
        /// </summary>
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long _fileLength;

        public IWebRequest? Request { get; set; }

        public Action? OnFinished { get; set; }

        public bool IsDone { get; private set; }

        /// <summary>
        /// A local file counts 0 until Finish has its length.
        /// </summary>
        public long BytesReceived => Request?.BytesReceived ?? _fileLength;

        public float Progress => IsDone ? 1f : Request?.DownloadProgress ?? 0f;

        public string? GetResponseHeader(string name) => Request?.GetResponseHeader(name);

        public string? Error { get; private set; }

        public bool KeepDownload { get; set; }

        public string? DownloadedFile => KeepDownload ? Request?.BodyFile : null;

        public void MoveDownloadTo(string path) =>
            (Request ?? throw new InvalidOperationException("A local file is not a download.")).MoveBodyTo(path);

        public void DiscardDownload() => Request?.DiscardBody();

        public IAudioClip? Clip { get; private set; }

        public string? DecodeError { get; private set; }

        public Task Completion => _done.Task;

        public void Finish(string? error, byte[]? bytes, AudioType type, string name)
        {
            // Error covers fetching only; bytes that arrive but cannot be decoded leave it null
            // and are explained by DecodeError.
            Error = error ?? (bytes is null ? "The download could not be read" : null);
            _fileLength = bytes?.Length ?? 0;
            if (Error is null && bytes is not null)
            {
                // The requested decoder comes from the file's name; bytes that plainly say
                // another format win.
                Clip = ClipProbe.Decode(bytes, AudioSniffer.Resolve(type, bytes), name, out var decodeError);
                DecodeError = decodeError;
            }
            // Done after decoding and on failure too, so a download nobody asked to keep does not
            // stay behind.
            if (!KeepDownload)
            {
                Request?.DiscardBody();
            }
            // Set after Clip and the errors, so a caller polling IsDone finds the results in
            // place.
            IsDone = true;
            OnFinished?.Invoke();
            _done.TrySetResult();
        }
    }
}
