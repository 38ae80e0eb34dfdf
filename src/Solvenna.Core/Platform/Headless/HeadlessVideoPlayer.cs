namespace Solvenna.Core.Platform.Headless;

/// <summary>A video player that only tracks what it was asked to play.</summary>
public sealed class HeadlessVideoPlayer(IFileSystem? files = null) : IVideoPlayer
{
    private readonly IFileSystem _files = files ?? LocalFileSystem.Instance;

    public string? Playing { get; private set; }

    public bool IsPlaying => Playing is not null;

    public string? Error { get; private set; }

    public void Play(string path)
    {
        if (!_files.FileExists(path))
        {
            Error = "Video file not found";
            Playing = null;
            return;
        }
        Error = null;
        Playing = path;
    }

    public void Stop() => Playing = null;

    /// <summary>The video plays to its end, as a real one would after its length.</summary>
    public void End() => Playing = null;
}
