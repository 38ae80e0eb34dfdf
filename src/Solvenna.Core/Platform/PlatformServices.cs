namespace Solvenna.Core.Platform;

/// <summary>Everything through which Core reaches the world, handed to the scene at start.</summary>
public sealed class PlatformServices
{
    public required IClock Clock { get; init; }
    public required IAudioSystem Audio { get; init; }
    public required IAudioLoader AudioLoader { get; init; }
    public required IMicrophone Microphone { get; init; }
    public required IWebClient Web { get; init; }
    public required IVideoPlayer Video { get; init; }
    public required IZipArchives Zip { get; init; }
    public required IDeviceServices Device { get; init; }
    public required IRandom Random { get; init; }
    public required ITextResources Resources { get; init; }

    /// <summary>The files of saves, extractions and backups; the device's own unless a test injects faults.</summary>
    public IFileSystem Files { get; init; } = LocalFileSystem.Instance;

    /// <summary>The decoders a program's render reads its layers with; unset: WAV only, through the shared parser.</summary>
    public Render.IRenderDecoder? RenderDecoder { get; init; }

    /// <summary>The encoder of compressed renders; none unless the host has one (WAV is written without it).</summary>
    public Render.IRenderEncoder RenderEncoder { get; init; } = Render.NoRenderEncoder.Instance;

    /// <summary>Shows a finished export's folder; headless hosts only remember the folder.</summary>
    public Render.IFolderOpener FolderOpener { get; init; } = new Render.RecordingFolderOpener();

    /// <summary>The environment's variables (the music folder is read from them).</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>The keyboard's and the desktop's media controls of the player; none unless the host gives them.</summary>
    public IMediaSession Media { get; init; } = NoMediaSession.Instance;
}
