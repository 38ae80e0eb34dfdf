using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Media;

/// <summary>
/// Fetches catalogue audio into the data directory and hands it to an audio source. Each
/// controller that fetches keeps one of these beside it; its retry state is shared by all of
/// that controller's fetches and lives as long as the controller.
/// </summary>
public sealed class AudioCache : Component
{
    /// <summary>Failed hand-overs after which a fetch gives up instead of retrying.</summary>
    public const int MaxRetries = 3;

    /// <summary>Failed hand-overs so far; never reset.</summary>
    public int attemptsdownload;

    /// <summary>Forces the next fetch to the service; cleared as soon as a download address is built.</summary>
    public bool downloadnow;

    /// <summary>
    /// The fetch task. Run it as a task of the controller that asked for it
    /// (<c>StartTask(() =&gt; cache.GetAudio(fetch))</c>), so stopping that controller's tasks
    /// abandons the fetch before anything is written. Failures go to the fetch's message label;
    /// nothing is thrown.
    /// </summary>
    public async Task GetAudio(AudioFetch fetch)
    {
        var platform = Runtime.Platform;
        var dataDirectory = platform.Device.DataDirectory;
        var retrying = false;
        while (true)
        {
            if (fetch.WaitSeconds > 0)
            {
                await Wait.Seconds(fetch.WaitSeconds);
            }
            var cachepath = CachePath(dataDirectory, fetch);
            if (cachepath is null)
            {
                Log.LogWarning("An audio file name from outside was refused; nothing was fetched");
                ShowError(fetch, null);
                return;
            }
            if (!fetch.Recording && fetch.Folder.Length > 0)
            {
                Directory.CreateDirectory(Path.Join(dataDirectory, fetch.Folder));
            }

            var info = new FileInfo(cachepath);
            bool download;
            if (fetch.Recording)
            {
                // Recordings are made on this device; one that is missing or holds no sound is
                // simply not there, and downloadnow is left for the next fetch.
                if (!info.Exists || downloadnow || info.Length <= fetch.minsize)
                {
                    return;
                }
                download = false;
            }
            else if (fetch.downloadfile is { } fixedByCaller && !retrying)
            {
                download = fixedByCaller;
            }
            else
            {
                download = !info.Exists || downloadnow || info.Length <= fetch.minsize;
            }

            if (fetch.requestkind == RequestKind.Data && !download)
            {
                // A data request only fills the cache, and the file is already there.
                fetch.Completed?.Invoke();
                return;
            }

            string address;
            if (download)
            {
                address = DownloadAddress(fetch.fileurl);
                downloadnow = false;
            }
            else
            {
                address = LocalAddress(cachepath);
            }

            var progress = fetch.Progress;
            var slider = progress?.Get<Slider>();
            var sizes = progress?.Child("sizes")?.Get<Label>();
            var sizet = progress?.Child("sizet")?.Get<Label>();
            progress?.SetActive(true);
            slider?.Value = 0;
            sizes?.Text = string.Empty;
            sizet?.Text = string.Empty;

            // A download streams into a temporary file beside the cached one and takes its name
            // only once it is complete and plays; an abandoned fetch leaves no such file behind.
            var folder = Path.GetDirectoryName(cachepath)!;
            var request = fetch.requestkind == RequestKind.Clip
                ? Pending.Of(platform.AudioLoader.Load(address, AudioTypeOf(cachepath), download ? folder : null))
                : Pending.Of(platform.Web.Get(address, ReplyBody.File(folder)));
            Wait.OnAbandon(request.Discard);
            while (!request.IsDone)
            {
                var total = ProgressTotal(request.ContentLength, fetch.assumedsize);
                var received = ReceivedCount(request.BytesReceived);
                sizes?.Text = FormatSize(received);
                sizet?.Text = FormatSize(total);
                slider?.Value = total > 0 ? received / (float)total : 0f;
                await Wait.NextFrame();
            }
            await Wait.NextFrame();

            if (request.Error is { } error)
            {
                request.Discard();
                Log.LogWarning("Audio request failed: {Error}", SafeErrorText(error, address));
                ShowError(fetch, SafeErrorText(error, address));
                if (fetch.HideProgressOnError)
                {
                    progress?.SetActive(false);
                }
                return;
            }
            if (fetch.HideProgressWhenDone)
            {
                progress?.SetActive(false);
            }

            var handedOver = HandOver(fetch, request, download, cachepath);
            request.Discard();
            if (handedOver)
            {
                fetch.Completed?.Invoke();
                return;
            }
            attemptsdownload++;
            if (attemptsdownload > MaxRetries)
            {
                if (fetch.GiveUpMessage is { } giveUp && fetch.MessageLabel is { } label)
                {
                    label.Text = giveUp;
                }
                return;
            }
            downloadnow = true;
            retrying = true;
        }
    }

    // Stores a download and gives the clip to the source. A clip that cannot be decoded is never
    // stored: a forced download must not replace a good cached copy with bytes that do not play.
    private bool HandOver(AudioFetch fetch, Pending request, bool download, string cachepath)
    {
        IAudioClip? clip = null;
        if (fetch.requestkind == RequestKind.Clip)
        {
            clip = request.Clip;
            if (clip is null || fetch.audio is null)
            {
                Log.LogWarning("Audio could not be decoded: {Error}", request.DecodeError ?? "no clip");
                return false;
            }
        }
        if (download)
        {
            try
            {
                // The download was written beside the cached name and flushed; it moves over it
                // in one step, so a crash never leaves a truncated file under the real name.
                request.MoveTo(cachepath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.LogWarning("Audio could not be stored: {Error}", e.Message);
                return false;
            }
        }
        if (clip is not null)
        {
            fetch.audio!.Clip = clip;
        }
        return true;
    }

    private static void ShowError(AudioFetch fetch, string? errorText)
    {
        if (fetch.MessageLabel is { } label && fetch.ErrorMessage is { } message)
        {
            label.Text = fetch.AppendErrorText ? message + errorText : message;
        }
    }

    /// <summary>The service's download address for <paramref name="fileurl"/>, from the state record's endpoint and key.</summary>
    public string DownloadAddress(string? fileurl)
    {
        var stat = Runtime.Scene.Find<StatScript>("Scripts");
        return DownloadAddress(stat?.url, stat?.key, fileurl);
    }

    /// <summary>
    /// The endpoint, "?getFunc=downloadAudio&amp;getKey=", the Base64 key, "&amp;audio=", the Base64
    /// catalogue address. Both Base64 texts go in as they are: the service reads them raw.
    /// </summary>
    public static string DownloadAddress(string? url, string? key, string? fileurl) =>
        Service.FunctionAddress.DownloadAudio(url, key, fileurl);

    /// <summary>
    /// The address the audio loader opens a cached file by: "file://" and the path, except that a
    /// path containing "C:/" is used bare and one already containing "file:/" is not prefixed again.
    /// </summary>
    public static string LocalAddress(string cachepath) =>
        cachepath.Contains("file:/", StringComparison.Ordinal) || cachepath.Contains("C:/", StringComparison.Ordinal)
            ? cachepath
            : "file://" + cachepath;

    /// <summary>The decoder to ask for, by the first of ".ogg", ".mp3", ".wav" found anywhere in the path; MPEG audio otherwise.</summary>
    public static AudioType AudioTypeOf(string path)
    {
        if (path.Contains(".ogg", StringComparison.Ordinal))
        {
            return AudioType.OggVorbis;
        }
        if (path.Contains(".mp3", StringComparison.Ordinal))
        {
            return AudioType.Mpeg;
        }
        return path.Contains(".wav", StringComparison.Ordinal) ? AudioType.Wav : AudioType.Mpeg;
    }

    /// <summary>A byte count as the progress labels show it: whole " MB" above 1048576, whole " KB" from 1025, else " B".</summary>
    public static string FormatSize(int n)
    {
        if (n > 1048576)
        {
            return (n / 1048576).ToString(CultureInfo.InvariantCulture) + " MB";
        }
        if (n >= 1025)
        {
            return (n / 1024).ToString(CultureInfo.InvariantCulture) + " KB";
        }
        return n.ToString(CultureInfo.InvariantCulture) + " B";
    }

    /// <summary>
    /// The progress total: the "Content-Length" header when it is a decimal whole number that fits
    /// 32 bits, else <paramref name="assumedsize"/>.
    /// </summary>
    public static int ProgressTotal(string? contentLength, int assumedsize) =>
        !string.IsNullOrEmpty(contentLength) &&
        int.TryParse(contentLength, NumberStyles.None, CultureInfo.InvariantCulture, out var total)
            ? total
            : assumedsize;

    /// <summary>Bytes received as the labels count them: through single precision, rounded half to even.</summary>
    public static int ReceivedCount(long bytesReceived) => (int)MathF.Round(bytesReceived, MidpointRounding.ToEven);

    /// <summary>
    /// The full path of the cached file, or unset when the file name is not a plain name. Inside
    /// the data directory when <see cref="AudioFetch.Folder"/> is empty.
    /// </summary>
    public static string? CachePath(string dataDirectory, AudioFetch fetch)
    {
        var folder = fetch.Folder.Length > 0 ? Path.Join(dataDirectory, fetch.Folder) : dataDirectory;
        var path = StoredName.Join(folder, fetch.FileName);
        return path is not null && fetch.ForwardSlashes ? path.Replace('\\', '/') : path;
    }

    // A loader's error text could quote the address it was given, and the address carries the
    // access key: such a text is never shown or logged.
    private static string SafeErrorText(string error, string address)
    {
        var query = address.IndexOf("getKey=", StringComparison.Ordinal);
        return error.Contains("getKey", StringComparison.Ordinal) ||
               (query >= 0 && error.Contains(address[query..], StringComparison.Ordinal))
            ? "The request failed"
            : error;
    }

    /// <summary>A running clip or data request, read the same way.</summary>
    private abstract class Pending
    {
        public abstract bool IsDone { get; }

        public abstract long BytesReceived { get; }

        public abstract string? ContentLength { get; }

        public abstract string? Error { get; }

        public virtual IAudioClip? Clip => null;

        public virtual string? DecodeError => null;

        /// <summary>Moves the downloaded file over <paramref name="path"/>.</summary>
        public abstract void MoveTo(string path);

        /// <summary>Deletes the downloaded file unless it was moved; nothing for a local file.</summary>
        public abstract void Discard();

        public static Pending Of(IAudioLoad load) => new LoadPending(load);

        public static Pending Of(IWebRequest request) => new WebPending(request);
    }

    private sealed class LoadPending(IAudioLoad load) : Pending
    {
        public override bool IsDone => load.IsDone;

        public override long BytesReceived => load.BytesReceived;

        public override string? ContentLength => load.GetResponseHeader("Content-Length");

        public override string? Error => load.Error;

        public override IAudioClip? Clip => load.Clip;

        public override string? DecodeError => load.DecodeError;

        public override void MoveTo(string path) => load.MoveDownloadTo(path);

        public override void Discard() => load.DiscardDownload();
    }

    private sealed class WebPending(IWebRequest request) : Pending
    {
        public override bool IsDone => request.IsDone;

        public override long BytesReceived => request.BytesReceived;

        public override string? ContentLength => request.GetResponseHeader("Content-Length");

        public override string? Error => request.Error;

        public override void MoveTo(string path) => request.MoveBodyTo(path);

        public override void Discard() => request.DiscardBody();
    }
}
