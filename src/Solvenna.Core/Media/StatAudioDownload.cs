using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Media;

/// <summary>
/// The state record's own fetch of the chosen full technique or track into the data directory
/// itself: presence is the only cache test, the loader picks the decoder from the bytes, the
/// slider shows the loader's own progress, and nothing is retried.
/// </summary>
public static class StatAudioDownload
{
    public const string DownloadingText = "Downloading Audio...";
    public const string ErrorText = "Error Downloading Audio, Check Internet connection or try later.";

    /// <summary>
    /// The task body behind <c>StatScript.DownLoadAudio(previewtype)</c>; run it as a task of the
    /// state record. The music loads into "AudioMusic", the technique into "AudioInduction"; any
    /// other kind does nothing.
    /// </summary>
    public static async Task DownLoadAudio(StatScript stat, AudioKind previewtype)
    {
        var graph = stat.Owner.Graph ?? throw new InvalidOperationException("The state record is not in a scene.");
        var runtime = graph.Runtime;
        var (sourceName, address, filename) = previewtype switch
        {
            AudioKind.Music => ("AudioMusic", stat.selectedMusicurl, stat.selectedMusicfilename),
            AudioKind.Induction => ("AudioInduction", stat.selectedInductionurl, stat.selectedInductionfilename),
            _ => (null, null, null),
        };
        if (sourceName is null)
        {
            return;
        }
        var dataDirectory = stat.DataDirectory;
        var path = StoredName.Join(dataDirectory, PlainName(dataDirectory, filename))?.Replace('\\', '/');
        if (path is null)
        {
            runtime.Log.LogWarning("An audio file name from outside was refused; nothing was fetched");
            stat.downloaderror?.Text = ErrorText;
            return;
        }
        // The selection now names the file by its full path; a later call finds it again.
        if (previewtype == AudioKind.Music)
        {
            stat.selectedMusicfilename = path;
        }
        else
        {
            stat.selectedInductionfilename = path;
        }

        var download = !runtime.Platform.Files.FileExists(path);
        var load = runtime.Platform.AudioLoader.Load(
            download ? AudioCache.DownloadAddress(stat.url, stat.key, address) : "file://" + path,
            AudioType.Unknown,
            download ? Path.GetDirectoryName(path) : null);
        Wait.OnAbandon(load.DiscardDownload);
        stat.downloaderror?.Text = DownloadingText;
        stat.DownloadProgress?.SetActive(true);
        var slider = stat.DownloadProgress?.Get<Slider>();
        while (!load.IsDone)
        {
            slider?.Value = load.Progress;
            await Wait.NextFrame();
        }
        await Wait.NextFrame();

        stat.DownloadProgress?.SetActive(false);
        if (load.Error is not null || load.Clip is null)
        {
            // Nothing is stored for a failed request or bytes that do not play.
            runtime.Log.LogWarning("The selected audio could not be loaded: {Error}", load.Error is null ? load.DecodeError : "request failed");
            load.DiscardDownload();
            stat.downloaderror?.Text = WebFailureText.ForDownload(load.Error, ErrorText);
            return;
        }
        if (download)
        {
            try
            {
                load.MoveDownloadTo(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                load.DiscardDownload();
                runtime.Log.LogWarning("The selected audio could not be stored: {Error}", e.Message);
            }
        }
        if (graph.Find<AudioSource>(sourceName) is { } source)
        {
            source.Clip = load.Clip;
        }
        stat.downloaderror?.Text = string.Empty;
    }

    // After the first call the selection holds the full path inside the data directory; that
    // path stands for its plain name there, and nothing else does.
    private static string? PlainName(string dataDirectory, string? filename)
    {
        if (filename is null)
        {
            return null;
        }
        var prefix = Path.TrimEndingDirectorySeparator(dataDirectory).Replace('\\', '/') + "/";
        return filename.Replace('\\', '/').StartsWith(prefix, StringComparison.Ordinal) ? filename[prefix.Length..] : filename;
    }
}
