namespace Solvenna.Core.Platform;

/// <summary>Opens a "file://" path or an http(s) address as an audio clip.</summary>
public interface IAudioLoader
{
    /// <summary>
    /// Starts loading; the request completes on the UI thread. A web address is downloaded into a
    /// temporary file as it arrives: in <paramref name="downloadFolder"/> when given, where the caller
    /// then moves it into place (<see cref="IAudioLoad.MoveDownloadTo"/>) or discards it; otherwise the
    /// download is not kept.
    /// </summary>
    IAudioLoad Load(string address, AudioType type, string? downloadFolder = null);
}

/// <summary>A running or finished clip request.</summary>
public interface IAudioLoad : IRequestProgress
{
    /// <summary>Loader's own progress, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>The downloaded file kept for the caller, until moved or discarded; unset for a local file.</summary>
    string? DownloadedFile { get; }

    /// <summary>Moves <see cref="DownloadedFile"/> over <paramref name="path"/>, replacing any file there.</summary>
    void MoveDownloadTo(string path);

    /// <summary>Deletes <see cref="DownloadedFile"/>; asked while the load runs, it is deleted when it ends.</summary>
    void DiscardDownload();

    /// <summary>The decoded clip; unset when decoding failed.</summary>
    IAudioClip? Clip { get; }

    /// <summary>The decoder's message when the bytes could not be decoded.</summary>
    string? DecodeError { get; }

    /// <summary>Completes when <see cref="IRequestProgress.IsDone"/> turns true.</summary>
    Task Completion { get; }
}
