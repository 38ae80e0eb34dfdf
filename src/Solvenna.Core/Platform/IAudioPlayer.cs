namespace Solvenna.Core.Platform;

/// <summary>One named audio source that holds one clip at a time.</summary>
public interface IAudioPlayer
{
    string Name { get; }

    IAudioClip? Clip { get; set; }

    /// <summary>Starts the clip from the beginning (or from <see cref="Time"/> when it was set while stopped).</summary>
    void Play();

    void Pause();

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    void UnPause();

    void Stop();

    /// <summary>Play position in seconds; setting it seeks.</summary>
    double Time { get; set; }

    bool IsPlaying { get; }

    /// <summary>0 to 1.</summary>
    float Volume { get; set; }

    bool Loop { get; set; }
}
