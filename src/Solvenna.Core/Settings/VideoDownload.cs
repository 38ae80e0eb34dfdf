using Microsoft.Extensions.Logging;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Settings;

/// <summary>
/// Fetches the explainer video into the data directory with a progress display, for the content
/// page and the settings screen's video refresh. The body streams into a temporary file beside
/// the cached one and replaces it only once it is complete, so a failed or abandoned download
/// keeps the earlier video playable.
/// </summary>
public static class VideoDownload
{
    /// <summary>The total the progress shows while the reply names no "Content-Length".</summary>
    public const int AssumedSize = 562754;

    /// <summary>
    /// Downloads <paramref name="address"/> to <paramref name="path"/>, held to a video's size cap,
    /// deadline and slowest rate; unset when the file is in place, else the failure's short text
    /// (<see cref="WebFailureText.ForDownload"/> words it for a person).
    /// The progress bar is shown at 0 with empty labels, follows the bytes once per frame, and is
    /// hidden when the video is in place; after a failure it stays as it was. Run it inside the
    /// task that waits for it: when that task is abandoned the partial body is deleted.
    /// </summary>
    public static async Task<string?> Run(IWebClient web, string address, string path, SceneObject? progress, ILogger log)
    {
        var display = progress is null ? null : new ProgressObject(progress, hideWhenDone: true, hideOnError: false);
        display?.Begin(download: true);
        var request = web.Get(address, ReplyBody.File(Path.GetDirectoryName(path)!, DownloadLimits.Video));
        Wait.OnAbandon(request.DiscardBody);
        while (!request.IsDone)
        {
            display?.Report(new FetchProgress(
                AudioCache.ReceivedCount(request.BytesReceived),
                AudioCache.ProgressTotal(request.GetResponseHeader("Content-Length"), AssumedSize),
                Download: true));
            await Wait.NextFrame();
        }
        if (request.Error is { } error)
        {
            display?.End(requestFailed: true);
            // The address carries no key, but a transport's text is kept short all the same.
            log.LogWarning("The video download failed: {Error}", error);
            return error;
        }
        try
        {
            request.MoveBodyTo(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            request.DiscardBody();
            display?.End(requestFailed: true);
            log.LogWarning("The video could not be kept: {Error}", e.Message);
            return WebFailureText.NotStored;
        }
        display?.End(requestFailed: false);
        return null;
    }
}
