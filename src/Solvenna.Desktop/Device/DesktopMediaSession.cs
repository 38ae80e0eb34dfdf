using System.Diagnostics;
using Solvenna.Core.Platform;
using Solvenna.Core.Tasks;

namespace Solvenna.Desktop.Device;

/// <summary>
/// The player's media session in the window: the window's keys are handed to the player at once
/// (on the UI thread), commands from other threads (the session bus) are posted to the UI
/// scheduler first. The last report can be read from any thread.
/// </summary>
public sealed class DesktopMediaSession : IMediaSession
{
    private readonly Scheduler _scheduler;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Action<MediaRequest>? _handler;
    private volatile Reported _last = new(NowPlaying.Nothing, 0);

    public DesktopMediaSession(Scheduler scheduler)
    {
        _scheduler = scheduler;
    }

    private sealed record Reported(NowPlaying State, double At);

    /// <summary>Raised on the UI thread with the report before and the new one.</summary>
    public event Action<NowPlaying, NowPlaying>? Changed;

    public NowPlaying Current => _last.State;

    /// <summary>Seconds into the program now: the last report's position, moved on while it plays.</summary>
    public double PositionNow
    {
        get
        {
            var last = _last;
            var position = last.State.Position + (last.State.State == PlaybackState.Playing ? _clock.Elapsed.TotalSeconds - last.At : 0);
            return last.State.Length > 0 ? Math.Min(position, last.State.Length) : position;
        }
    }

    public void Listen(Action<MediaRequest> handler) => _handler = handler;

    public void Report(NowPlaying state)
    {
        var before = _last.State;
        _last = new Reported(state, _clock.Elapsed.TotalSeconds);
        Changed?.Invoke(before, state);
    }

    /// <summary>A key of the window, while no text field has the focus; on the UI thread.</summary>
    public void Press(PlayerKey key) => _handler?.Invoke(PlayerKeys.RequestOf(key));

    /// <summary>A command from any thread: it reaches the player at the UI thread's next frame.</summary>
    public void Post(MediaRequest request) => _scheduler.Post(() => _handler?.Invoke(request));
}
