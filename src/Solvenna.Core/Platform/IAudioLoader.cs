namespace Solvenna.Core.Platform;

/// <summary>Opens a "file://" path or an http(s) address as an audio clip.</summary>
public interface IAudioLoader
{
    /// <summary>Starts loading; the request completes on the UI thread.</summary>
    IAudioLoad Load(string address, AudioType type);
}

/// <summary>A running or finished clip request.</summary>
public interface IAudioLoad
{
    bool IsDone { get; }

    /// <summary>Bytes received so far (may be read while the request runs).</summary>
    long BytesReceived { get; }

    /// <summary>Loader's own progress, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>A response header such as "Content-Length", or unset.</summary>
    string? GetResponseHeader(string name);

    /// <summary>The error text when the request failed, else unset.</summary>
    string? Error { get; }

    /// <summary>The raw bytes received (for storing in the cache).</summary>
    byte[]? Bytes { get; }

    /// <summary>The decoded clip; unset when decoding failed.</summary>
    IAudioClip? Clip { get; }

    /// <summary>The decoder's message when the bytes could not be decoded.</summary>
    string? DecodeError { get; }

    /// <summary>Completes when <see cref="IsDone"/> turns true.</summary>
    Task Completion { get; }
}
