namespace Solvenna.Core.Platform;

/// <summary>Records sound from an input device into a looping clip.</summary>
public interface IMicrophone
{
    /// <summary>Names of the recording devices; empty when there is none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>Asks the user for permission to record; completes with the answer.</summary>
    Task<bool> RequestPermission();

    /// <summary>
    /// Opens <paramref name="device"/> ahead of a recording at <paramref name="frequency"/>, so a
    /// <see cref="Start"/> that follows takes the sound from that moment on instead of waiting for
    /// the device to open; what is heard meanwhile is not kept (beyond a short moment before the
    /// start). A microphone that opens at once needs nothing here.
    /// </summary>
    void Prepare(string? device, int frequency)
    {
    }

    /// <summary>Closes every device <see cref="Prepare"/> opened that is not recording.</summary>
    void Release()
    {
    }

    /// <summary>Starts recording on <paramref name="device"/> (unset: the default) into a new clip.</summary>
    IAudioClip Start(string? device, bool loop, int lengthSeconds, int frequency);

    void End(string? device);

    bool IsRecording(string? device);

    /// <summary>Sample frame the recording will write next.</summary>
    int GetPosition(string? device);
}
