namespace Solvenna.Core.Platform;

/// <summary>Creates audio sources and in-memory clips.</summary>
public interface IAudioSystem
{
    /// <summary>False when there is no output device; players then keep time silently.</summary>
    bool HasOutputDevice { get; }

    IAudioPlayer CreatePlayer(string name);

    /// <summary>An empty clip of <paramref name="samples"/> frames, to be filled with <see cref="IAudioClip.SetData"/>.</summary>
    IAudioClip CreateClip(string name, int samples, int channels, int frequency);
}
