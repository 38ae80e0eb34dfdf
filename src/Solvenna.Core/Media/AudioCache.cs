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

    private const string FolderError = "The audio folder could not be made";

    /// <summary>Failed hand-overs so far; never reset.</summary>
    public int attemptsdownload;

    /// <summary>Forces the next fetch to the service; cleared as soon as a download address is built.</summary>
    public bool downloadnow;

    /// <summary>
    /// The fetch task. Run it as a task of the controller that asked for it
    /// (<c>StartTask(async () =&gt; { var outcome = await cache.GetAudio(fetch); … })</c>), so
    /// stopping that controller's tasks abandons the fetch before anything is written. The
    /// outcome says what happened; a refused name, a failed request and a fetch that gives up
    /// also leave their message in the fetch's message label. Nothing is thrown.
    /// </summary>
    public async Task<FetchOutcome> GetAudio(AudioFetch fetch)
    {
        var platform = Runtime.Platform;
        var dataDirectory = platform.Device.DataDirectory;
        var display = fetch.ProgressDisplay
            ?? (fetch.Progress is { } progress ? new ProgressObject(progress, fetch.HideProgressWhenDone, fetch.HideProgressOnError) : null);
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
                // The message says what is wrong with the name; a connection message would send
                // the user looking for a network fault.
                var problem = StoredName.Problem(fetch.FileName) ?? "The file name \"" + fetch.FileName + "\" is not allowed.";
                Log.LogWarning("An audio file name from outside was refused: {Problem}", problem);
                ShowMessage(fetch, fetch.AppendErrorText ? fetch.ErrorMessage + problem : problem);
                return new FetchOutcome(FetchResult.Refused, problem);
            }
            if (!fetch.Recording && fetch.Folder.Length > 0)
            {
                try
                {
                    platform.Files.CreateDirectory(Path.Join(dataDirectory, fetch.Folder));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.LogWarning("The audio folder could not be made: {Error}", e.Message);
                    ShowMessage(fetch, fetch.AppendErrorText ? fetch.ErrorMessage + FolderError : fetch.ErrorMessage);
                    return new FetchOutcome(FetchResult.Failed, FolderError);
                }
            }

            var cachedLength = platform.Files.LengthOrNull(cachepath);
            bool download;
            if (fetch.Recording)
            {
                // Recordings are made on this device and never downloaded: one that is missing or
                // holds no sound is simply not there, and a forced download does not apply.
                if (cachedLength is null)
                {
                    return FetchOutcome.Missing;
                }
                if (cachedLength <= fetch.minsize)
                {
                    return FetchOutcome.TooSmall;
                }
                download = false;
            }
            else if (fetch.downloadfile is { } fixedByCaller && !retrying)
            {
                download = fixedByCaller;
            }
            else
            {
                download = cachedLength is null || downloadnow || cachedLength <= fetch.minsize;
            }

            if (fetch.requestkind == RequestKind.Data && !download)
            {
                // A data request only fills the cache, and the file is already there.
                fetch.Completed?.Invoke();
                return FetchOutcome.HandedOver;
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

            display?.Begin(download);

            // A download streams into a temporary file beside the cached one and takes its name
            // only once it is complete and plays; an abandoned fetch leaves no such file behind.
            var folder = Path.GetDirectoryName(cachepath)!;
            var request = fetch.requestkind == RequestKind.Clip
                ? Pending.Of(platform.AudioLoader.Load(address, AudioTypeOf(cachepath), download ? folder : null))
                : Pending.Of(platform.Web.Get(address, ReplyBody.File(folder, DownloadLimits.Audio)));
            Wait.OnAbandon(request.Discard);
            while (!request.IsDone)
            {
                display?.Report(new FetchProgress(ReceivedCount(request.BytesReceived), ProgressTotal(request.ContentLength, fetch.assumedsize), download));
                await Wait.NextFrame();
            }
            await Wait.NextFrame();

            if (request.Error is { } error)
            {
                request.Discard();
                var text = SafeErrorText(error, address);
                Log.LogWarning("Audio request failed: {Error}", text);
                display?.End(requestFailed: true);
                // Too large or too slow is said as such: the connection is not to blame.
                var stopped = WebFailureText.ForDownload(error, string.Empty);
                ShowMessage(fetch, stopped.Length > 0 ? stopped : fetch.AppendErrorText ? fetch.ErrorMessage + text : fetch.ErrorMessage);
                return new FetchOutcome(FetchResult.Failed, text);
            }
            display?.End(requestFailed: false);

            var failure = HandOver(fetch, request, download, cachepath);
            request.Discard();
            if (failure is null)
            {
                fetch.Completed?.Invoke();
                return FetchOutcome.HandedOver;
            }
            attemptsdownload++;
            if (attemptsdownload <= MaxRetries)
            {
                downloadnow = true;
            }
            if (attemptsdownload > MaxRetries || fetch.Recording)
            {
                // Giving up always leaves a message: the caller's own, else its error message.
                ShowMessage(fetch, fetch.GiveUpMessage ?? (fetch.AppendErrorText ? fetch.ErrorMessage + failure : fetch.ErrorMessage));
                return new FetchOutcome(FetchResult.Failed, failure);
            }
            retrying = true;
        }
    }

    // Stores a download and gives the clip to the source; the reason when that failed. A clip
    // that cannot be decoded is never stored: a forced download must not replace a good cached
    // copy with bytes that do not play.
    private string? HandOver(AudioFetch fetch, Pending request, bool download, string cachepath)
    {
        IAudioClip? clip = null;
        if (fetch.requestkind == RequestKind.Clip)
        {
            clip = request.Clip;
            if (clip is null || fetch.audio is null)
            {
                var reason = clip is null ? request.DecodeError ?? "The audio could not be decoded" : "There is no player for the audio";
                Log.LogWarning("Audio could not be handed over: {Error}", reason);
                return reason;
            }
        }
        else if (download && NotAudio(Runtime.Platform.Files, request.BodyFile, cachepath) is { } notAudio)
        {
            // A data request keeps the bytes without playing them: they are sniffed and decoded
            // first, so an empty body, a page or a cut file never sits in the cache as audio.
            Log.LogWarning("A downloaded audio file was not kept: {Error}", notAudio);
            return notAudio;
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
                return "The audio could not be stored";
            }
        }
        if (clip is not null)
        {
            fetch.audio!.Clip = clip;
        }
        return null;
    }

    // Why the downloaded file at body is not audio of the type the cached name asks for (the bytes
    // win where they plainly say another format); unset when it decodes. A long file is judged by
    // its first and last megabyte (the headers, the first frames, the last page), so memory stays
    // flat whatever the size.
    private static string? NotAudio(IFileSystem files, string? body, string cachepath)
    {
        byte[] bytes;
        try
        {
            bytes = body is null ? [] : HeadAndTail(files, body, 1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileErrors.ReadProblem(e);
        }
        if (bytes.Length == 0)
        {
            return "The download is empty";
        }
        var type = AudioSniffer.Resolve(AudioTypeOf(cachepath), bytes);
        var clip = Platform.Headless.ClipProbe.Decode(bytes, type, Path.GetFileNameWithoutExtension(cachepath), out var error);
        return clip is null ? error ?? "Not audio" : clip.Length > 0 ? null : "The download holds no sound";
    }

    private static byte[] HeadAndTail(IFileSystem files, string path, int part)
    {
        using var file = files.OpenRead(path);
        if (file.Length <= 2L * part)
        {
            var all = new byte[file.Length];
            file.ReadExactly(all);
            return all;
        }
        var bytes = new byte[2 * part];
        file.ReadExactly(bytes, 0, part);
        file.Seek(-part, SeekOrigin.End);
        file.ReadExactly(bytes, part, part);
        return bytes;
    }

    private static void ShowMessage(AudioFetch fetch, string? text)
    {
        if (fetch.MessageLabel is { } label && text is not null)
        {
            label.Text = text;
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
    /// The full path of the cached file, or unset when the file name is refused. Inside the data
    /// directory when <see cref="AudioFetch.Folder"/> is empty; a recording is always in
    /// <see cref="RecordingNames.Folder"/>.
    /// </summary>
    public static string? CachePath(string dataDirectory, AudioFetch fetch)
    {
        if (fetch.Recording)
        {
            return RecordingNames.PathOf(dataDirectory, fetch.FileName);
        }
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
    private abstract class Pending(IRequestProgress request)
    {
        public bool IsDone => request.IsDone;

        public long BytesReceived => request.BytesReceived;

        public string? ContentLength => request.GetResponseHeader("Content-Length");

        public string? Error => request.Error;

        public virtual IAudioClip? Clip => null;

        public virtual string? DecodeError => null;

        /// <summary>The downloaded file of a data request, before it is moved.</summary>
        public virtual string? BodyFile => null;

        /// <summary>Moves the downloaded file over <paramref name="path"/>.</summary>
        public abstract void MoveTo(string path);

        /// <summary>Deletes the downloaded file unless it was moved; nothing for a local file.</summary>
        public abstract void Discard();

        public static Pending Of(IAudioLoad load) => new LoadPending(load);

        public static Pending Of(IWebRequest request) => new WebPending(request);
    }

    private sealed class LoadPending(IAudioLoad load) : Pending(load)
    {
        public override IAudioClip? Clip => load.Clip;

        public override string? DecodeError => load.DecodeError;

        public override void MoveTo(string path) => load.MoveDownloadTo(path);

        public override void Discard() => load.DiscardDownload();
    }

    private sealed class WebPending(IWebRequest request) : Pending(request)
    {
        public override string? BodyFile => request.BodyFile;

        public override void MoveTo(string path) => request.MoveBodyTo(path);

        public override void Discard() => request.DiscardBody();
    }
}
