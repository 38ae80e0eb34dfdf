namespace Solvenna.Core.Platform;

/// <summary>Plays a local video file on the content page's video surface.</summary>
public interface IVideoPlayer
{
    void Play(string path);

    void Stop();

    bool IsPlaying { get; }

    /// <summary>Why the last play failed (for example no decoder on this machine), else unset.</summary>
    string? Error { get; }
}
