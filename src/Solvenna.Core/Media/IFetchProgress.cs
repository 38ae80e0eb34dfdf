namespace Solvenna.Core.Media;

/// <summary>
/// Shows how one fetch's request is getting on. The built-in display is the progress object of
/// <see cref="AudioFetch.Progress"/> (<see cref="ProgressObject"/>); a screen that shows progress
/// its own way (the player's "N of 10") passes its own in <see cref="AudioFetch.ProgressDisplay"/>.
/// </summary>
public interface IFetchProgress
{
    /// <summary>The request is about to go out, from the service when <paramref name="download"/> is set, else from the cached file; again on a retry.</summary>
    void Begin(bool download);

    /// <summary>Once per frame while the request runs.</summary>
    void Report(FetchProgress progress);

    /// <summary>The request has completed; <paramref name="requestFailed"/> for a request error, before any message is shown.</summary>
    void End(bool requestFailed);
}

/// <summary>
/// One frame's progress: bytes received (as the labels count them), the total (the
/// "Content-Length" header or the fetch's assumed size) and whether the bytes come from the service.
/// </summary>
public readonly record struct FetchProgress(int Received, int Total, bool Download)
{
    /// <summary>Received over total; past 1 when the file is larger than an assumed total.</summary>
    public float Ratio => Total > 0 ? Received / (float)Total : 0f;
}
