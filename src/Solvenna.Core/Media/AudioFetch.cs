using Solvenna.Core.Scene;

namespace Solvenna.Core.Media;

/// <summary>
/// The parameters of one fetch through <see cref="AudioCache.GetAudio"/>: where the file lives,
/// when it is fetched from the service, what happens with it and which messages the caller
/// shows. Lower-case members are the agreed names; the rest are this app's own.
/// </summary>
public sealed record AudioFetch
{
    /// <summary>Folder under the data directory: "Demo", "Audios", "Recordings", or empty for the data directory itself.</summary>
    public string Folder { get; init; } = string.Empty;

    /// <summary>The stored file name; a name <see cref="StoredName"/> refuses ends the fetch.</summary>
    public string? FileName { get; init; }

    /// <summary>The catalogue address of the file on the service; empty for recordings.</summary>
    public string? fileurl { get; init; }

    /// <summary>True: fetch from the service; false: load the cached file; unset: decided by the cache.</summary>
    public bool? downloadfile { get; init; }

    /// <summary>A cached file is used only when it is larger than this many bytes.</summary>
    public int minsize { get; init; }

    public RequestKind requestkind { get; init; } = RequestKind.Clip;

    /// <summary>The source that receives the clip of a clip request.</summary>
    public AudioSource? audio { get; init; }

    /// <summary>The layer the content is for.</summary>
    public AudioKind? type { get; init; }

    /// <summary>The total shown while the reply carries no usable "Content-Length".</summary>
    public int assumedsize { get; init; }

    /// <summary>A recording: never downloaded; a missing or too small file ends the fetch without a message.</summary>
    public bool Recording { get; init; }

    /// <summary>Backslashes in the cache path become forward slashes (preview files and the data-directory case).</summary>
    public bool ForwardSlashes { get; init; }

    /// <summary>Seconds of real time to wait before the cache path is built.</summary>
    public double WaitSeconds { get; init; }

    /// <summary>Optional progress object: a slider with child labels "sizes" and "sizet".</summary>
    public SceneObject? Progress { get; init; }

    /// <summary>The caller's own progress display, used instead of <see cref="Progress"/> when set.</summary>
    public IFetchProgress? ProgressDisplay { get; init; }

    /// <summary>Hides <see cref="Progress"/> once the request has completed without error.</summary>
    public bool HideProgressWhenDone { get; init; }

    /// <summary>Hides <see cref="Progress"/> after a request error.</summary>
    public bool HideProgressOnError { get; init; }

    /// <summary>The label that shows the fetch's messages.</summary>
    public Label? MessageLabel { get; init; }

    /// <summary>Shown once when the request fails; the fetch is not retried. Also the give-up message when there is no <see cref="GiveUpMessage"/>.</summary>
    public string? ErrorMessage { get; init; }

    /// <summary>Appends the request's own error text (or a refused name's problem) to <see cref="ErrorMessage"/>.</summary>
    public bool AppendErrorText { get; init; }

    /// <summary>Shown when the fetch gives up after its failed hand-overs; unset shows the <see cref="ErrorMessage"/>.</summary>
    public string? GiveUpMessage { get; init; }

    /// <summary>The caller's completion step: after the hand-over (clip) or after the file is stored (data).</summary>
    public Action? Completed { get; init; }
}
