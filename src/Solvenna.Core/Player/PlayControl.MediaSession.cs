using Solvenna.Core.Content;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Player;

// The player's keys and the desktop's media controls: the commands they send, and what the player
// tells them about what plays. The screen is kept awake only while a program plays.
public sealed partial class PlayControl
{
    /// <summary>Seconds the reported position may drift from the one foreseen before it is reported again (a seek).</summary>
    private const double PositionJump = 1;

    public const string MusicMuted = "Music muted";

    private NowPlaying _reported = NowPlaying.Nothing;
    private double _reportedAt;
    private float? _musicLevelBeforeMute;

    /// <summary>The affirmation last started, 1 to 10; 0 before the first of a start.</summary>
    private int _spoken;

    /// <summary>What the player reported last.</summary>
    public NowPlaying NowPlaying => _reported;

    // Awake: the commands come in on the UI thread, the keyboard's only while the player shows.
    private void ListenToMediaSession() => Runtime.Platform.Media.Listen(OnMediaRequest);

    /// <summary>Does what a key or the desktop's media controls ask; a command that does not fit the state is ignored.</summary>
    public void OnMediaRequest(MediaRequest request)
    {
        if (request.FromKeyboard && !(Closeform?.ActiveInHierarchy ?? false))
        {
            return;
        }
        switch (request.Command)
        {
            case MediaCommand.Play:
                Resume();
                break;
            case MediaCommand.Pause:
                if (AudioPlaying && !Pauseall)
                {
                    PauseObject();
                }
                break;
            case MediaCommand.PlayPause:
                if (AudioPlaying)
                {
                    PauseObject();
                }
                else
                {
                    Resume();
                }
                break;
            case MediaCommand.Stop:
                if (AudioPlaying && LoadAudio)
                {
                    // As the stop button: the program stays loaded for the next play.
                    PlayInboxObject();
                }
                break;
            case MediaCommand.Next:
                SkipAffirmation(1);
                break;
            case MediaCommand.Previous:
                SkipAffirmation(-1);
                break;
            case MediaCommand.SeekBy:
                SeekMusicTo(_music.Time + request.Seconds);
                break;
            case MediaCommand.SeekTo:
                SeekMusicTo(request.Seconds);
                break;
            case MediaCommand.MuteMusic:
                MuteMusic();
                break;
        }
        ReportNowPlaying();
    }

    // A paused program goes on; a loaded one that was stopped starts again from the beginning.
    private void Resume()
    {
        if (AudioPlaying)
        {
            if (Pauseall)
            {
                PauseObject();
            }
        }
        else if (LoadAudio)
        {
            PlayAudioNow();
        }
    }

    /// <summary>Whether the schedule has reached the affirmations, so one can be skipped to.</summary>
    private bool InAffirmations => AudioPlaying && !Pauseall && !Stopall && InductionFinished && !InductionPlaying;

    /// <summary>Plays the affirmation after (+1) or before (-1) the one spoken last, now; the schedule goes on from it.</summary>
    private void SkipAffirmation(int step)
    {
        if (!InAffirmations)
        {
            return;
        }
        var last = SpeakingNow() is > 0 and var n ? n : (recordingnum == 1 ? AudioNames.Recorders : recordingnum - 1);
        var target = ((last - 1 + step + AudioNames.Recorders) % AudioNames.Recorders) + 1;
        // The waits of the schedule are its tasks: they end here, so no hand-over of the skipped
        // affirmation follows the new one.
        StopAllTasks();
        ForgetHandOvers();
        for (var i = 1; i <= AudioNames.Recorders; i++)
        {
            if (Recorder(i) is { IsPlaying: true } playing)
            {
                playing.Stop();
            }
        }
        recordingnum = target;
        PlayRecording();
        // The dimming fade was a task too: it goes on from where it was. (The sound's fades are
        // not tasks: they go on where the samples are made.)
        if (DimScreenNow && _foreground.Color.A < 230)
        {
            var opacity = _foreground.Color.A;
            StartTask(() => WaitTimeDim(opacity));
        }
    }

    // The number of the affirmation being heard, or 0.
    private int SpeakingNow()
    {
        for (var i = 1; i <= AudioNames.Recorders; i++)
        {
            if (Recorder(i) is { IsPlaying: true })
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>Moves the program to <paramref name="seconds"/> (held within the music) as the seek bar would.</summary>
    private void SeekMusicTo(double seconds)
    {
        if (!AudioPlaying || _music.Clip is not { } clip || clip.Length <= 0)
        {
            return;
        }
        var t = Math.Clamp(seconds, 0, clip.Length);
        _seek.SetValueWithoutNotify((float)(t / clip.Length));
        JumpToTime();
    }

    /// <summary>Silences the music, or gives it back the level it had; the saved volume never changes.</summary>
    private void MuteMusic()
    {
        if (_musicLevelBeforeMute is { } level && _music.Volume == 0)
        {
            _musicLevelBeforeMute = null;
            _music.Volume = level;
            if (downloaderror?.Text == MusicMuted)
            {
                ShowStatus(string.Empty);
            }
            return;
        }
        if (_music.Volume == 0)
        {
            return;
        }
        _musicLevelBeforeMute = _music.Volume;
        _music.Volume = 0;
        ShowStatus(MusicMuted);
    }

    /// <summary>
    /// After every frame: reports what plays when it changed, or when the position is no longer
    /// where the last report foresaw it (a seek); keeps the screen awake only while it plays.
    /// </summary>
    private void ReportNowPlaying()
    {
        var speaking = SpeakingNow();
        if (speaking > 0)
        {
            _spoken = speaking;
        }
        else if (!AudioPlaying)
        {
            _spoken = 0;
        }
        var state = !AudioPlaying ? PlaybackState.Stopped : Pauseall ? PlaybackState.Paused : PlaybackState.Playing;
        var length = _music.Clip?.Length ?? 0;
        var position = state == PlaybackState.Stopped ? 0 : _music.Time;
        var now = Runtime.Platform.Clock.RealTime;
        var foreseen = _reported.Position + (_reported.State == PlaybackState.Playing ? now - _reportedAt : 0);
        var affirmation = speaking > 0 && !Pauseall ? AffirmationTextOf(speaking) ?? string.Empty : string.Empty;
        var title = Program.Name ?? string.Empty;
        var last = _reported;
        // Compared field by field, so a frame where nothing changed makes nothing new.
        if (state == last.State && title == last.Title && affirmation == last.Affirmation && _spoken == last.Track && length == last.Length
            && LoadAudio == last.CanPlay && InAffirmations == last.CanSkip && Math.Abs(position - foreseen) <= PositionJump)
        {
            return;
        }
        var next = new NowPlaying(state, title, affirmation, _spoken, position, length, LoadAudio, InAffirmations);
        var wasPlaying = _reported.State == PlaybackState.Playing;
        _reported = next;
        _reportedAt = now;
        Runtime.Platform.Media.Report(next);
        if (wasPlaying != (state == PlaybackState.Playing))
        {
            Runtime.Platform.Device.KeepAwake = state == PlaybackState.Playing;
        }
    }
}
