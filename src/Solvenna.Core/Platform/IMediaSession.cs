namespace Solvenna.Core.Platform;

/// <summary>What the player is asked to do from outside its buttons: the keyboard, the desktop's media keys and sound menu.</summary>
public enum MediaCommand
{
    Play,
    Pause,
    PlayPause,
    Stop,
    Next,
    Previous,

    /// <summary>Moves by <see cref="MediaRequest.Seconds"/> (negative is back).</summary>
    SeekBy,

    /// <summary>Moves to <see cref="MediaRequest.Seconds"/> from the start.</summary>
    SeekTo,

    /// <summary>Mutes the music, or gives it its level back.</summary>
    MuteMusic,
}

/// <summary>One command; <paramref name="FromKeyboard"/> when it came from a key on the app's own window.</summary>
public readonly record struct MediaRequest(MediaCommand Command, double Seconds = 0, bool FromKeyboard = false);

/// <summary>The keys of the app's window that speak to the player.</summary>
public enum PlayerKey
{
    Space,
    Left,
    Right,
    M,
}

public static class PlayerKeys
{
    /// <summary>Seconds one arrow key moves the program.</summary>
    public const double SeekStep = 10;

    /// <summary>Space plays and pauses, the arrows seek 10 s back and on, M mutes the music.</summary>
    public static MediaRequest RequestOf(PlayerKey key) => key switch
    {
        PlayerKey.Space => new MediaRequest(MediaCommand.PlayPause, FromKeyboard: true),
        PlayerKey.Left => new MediaRequest(MediaCommand.SeekBy, -SeekStep, FromKeyboard: true),
        PlayerKey.Right => new MediaRequest(MediaCommand.SeekBy, SeekStep, FromKeyboard: true),
        _ => new MediaRequest(MediaCommand.MuteMusic, FromKeyboard: true),
    };
}

public enum PlaybackState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// What plays, as the player last reported it: <paramref name="Title"/> is the program's name,
/// <paramref name="Affirmation"/> the text being spoken (empty between affirmations),
/// <paramref name="Track"/> the affirmation's number (0 before the first), the times in seconds
/// of the music, which carries the program. <paramref name="CanPlay"/>: a program is loaded;
/// <paramref name="CanSkip"/>: the affirmations have begun, so Next and Previous move between them.
/// </summary>
public sealed record NowPlaying(PlaybackState State, string Title, string Affirmation, int Track, double Position, double Length, bool CanPlay = false, bool CanSkip = false)
{
    public static readonly NowPlaying Nothing = new(PlaybackState.Stopped, string.Empty, string.Empty, 0, 0, 0);

    /// <summary>True when the two differ in more than the position.</summary>
    public bool DiffersFrom(NowPlaying other) =>
        State != other.State || Title != other.Title || Affirmation != other.Affirmation || Track != other.Track || Length != other.Length
        || CanPlay != other.CanPlay || CanSkip != other.CanSkip;
}

/// <summary>
/// The player as the desktop sees it: the player reports what plays, and hears the commands of
/// the keyboard and of the desktop's media controls. Both sides run on the UI thread: a command
/// that arrives on another thread is posted to the scheduler first.
/// </summary>
public interface IMediaSession
{
    /// <summary>Hands every command from now on to <paramref name="handler"/> (the last one given wins).</summary>
    void Listen(Action<MediaRequest> handler);

    /// <summary>The player's state changed (or its position moved on by a second or a seek).</summary>
    void Report(NowPlaying state);
}

/// <summary>A session that hears nothing and tells no one: the platform has no media controls.</summary>
public sealed class NoMediaSession : IMediaSession
{
    public static readonly NoMediaSession Instance = new();

    public void Listen(Action<MediaRequest> handler)
    {
    }

    public void Report(NowPlaying state)
    {
    }
}
