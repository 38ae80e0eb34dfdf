namespace Solvenna.Core.Platform.Headless;

/// <summary>The media controls of a test: commands and keys are handed to the player at once, reports are kept.</summary>
public sealed class HeadlessMediaSession : IMediaSession
{
    private Action<MediaRequest>? _handler;

    public NowPlaying Current { get; private set; } = NowPlaying.Nothing;

    /// <summary>Every report, in order.</summary>
    public List<NowPlaying> Reports { get; } = new();

    public bool Listening => _handler is not null;

    public void Listen(Action<MediaRequest> handler) => _handler = handler;

    public void Report(NowPlaying state)
    {
        Current = state;
        Reports.Add(state);
    }

    /// <summary>A command from the desktop's media controls.</summary>
    public void Send(MediaCommand command, double seconds = 0) => _handler?.Invoke(new MediaRequest(command, seconds));

    /// <summary>A key pressed on the app's window while no text field has the focus.</summary>
    public void Press(PlayerKey key) => _handler?.Invoke(PlayerKeys.RequestOf(key));
}
