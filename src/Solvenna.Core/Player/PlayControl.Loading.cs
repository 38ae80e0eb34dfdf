using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Content;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Player;

// Loading a program's three layers and starting them. The order is fixed: the music first, the
// technique once the music is in, each recording once the technique is in, the recordings
// queued 0.6 s apart in their number order.
public sealed partial class PlayControl
{
    /// <summary>Seconds between two recordings of a loading pass, and between two looks at the technique.</summary>
    private const double RecordingInterval = 0.6;

    /// <summary>Seconds between two looks at the music while the technique waits for it.</summary>
    private const double MusicPoll = 0.5;

    /// <summary>
    /// The entry point (the inbox's play, and the player's play and stop buttons): loads the
    /// program copied in when nothing is loaded, stops the one that plays, restarts one that is
    /// loaded and stopped, and does nothing while a load is under way.
    /// </summary>
    public void PlayInboxObject()
    {
        LoopAffirmations = true;
        // The loop buttons show what is in force: every opening switches the affirmation loop on,
        // and the music source may have been left looping by another screen.
        ShowAffirmationLoop();
        ShowMusicLoop();
        Progress?.SetActive(false);
        AffirmationText?.Text = string.Empty;
        if (!MusicLoaded && !InductionLoaded && !AffirmationsLoaded && !LoadAudio)
        {
            _stime.Text = string.Empty;
            _etime.Text = string.Empty;
            LoadAudioFiles();
        }
        else if (AudioPlaying && LoadAudio)
        {
            EndSchedule();
            AudioPlaying = false;
            FadeAndStop(Media.Envelopes.FadeOut.StopSeconds);
            SetPlayButtons(PlayButtons.Stopped);
            ClearPause();
            PauseAudioButton?.SetActive(false);
            ShowStatus(string.Empty);
        }
        else if (LoadAudio)
        {
            PlayAudioNow();
        }
    }

    /// <summary>Sets the layer volumes and starts the loads of the music, the technique and the ten recordings.</summary>
    public void LoadAudioFiles()
    {
        ShowStatus(PlayerMessages.LoadingAudio);
        _induction.Volume = PlayedVolumes.Technique(InductionVolume);
        _music.Volume = PlayedVolumes.Music(MusicVolume);

        if (_music.IsPlaying && !_playChild.ActiveSelf)
        {
            // A program is still running: this press only stops it, the next one loads.
            EndSchedule();
            FadeAndStop(Media.Envelopes.FadeOut.StopSeconds);
            Progress?.SetActive(true);
            SetPlayButtons(PlayButtons.Stopped);
            return;
        }

        PauseAudioButton?.SetActive(false);
        SharedButton?.SetActive(false);
        RateButton?.SetActive(false);
        Progress?.SetActive(false);
        Stopall = false;
        SetPlayButtons(PlayButtons.Loading);
        // The loading display starts afresh: each bar shows when its layer's turn comes, and no
        // label still speaks of the program loaded before.
        DownloadProgress?.SetActive(true);
        foreach (var bar in new[] { DownloadMusicProgress, DownloadRelaxationProgress, DownloadAffirmationProgress })
        {
            bar?.SetActive(false);
        }
        foreach (var label in new[] { downloadmusicerror, downloadrelaxationerror, downloadaffirmationerror })
        {
            label?.Text = string.Empty;
        }

        var inductionDownload = NeedsDownload(selectedInductionfilename);
        _relaxationBar.Value = 0;
        StartTask(() => GetAudio(_induction, selectedInductionurl, inductionDownload, selectedInductionfilename, AudioKind.Induction));
        var musicDownload = NeedsDownload(selectedMusicfilename);
        _musicBar.Value = 0;
        StartTask(() => GetAudio(_music, selectedMusicurl, musicDownload, selectedMusicfilename, AudioKind.Music));
        LoadAffirmations(0);
    }

    // A cached technique or track counts only when it is larger than 200000 bytes. A name the
    // cache refuses is not looked up here: the fetch says what is wrong with it.
    private bool NeedsDownload(string? filename)
    {
        var path = StoredName.Join(Path.Join(Runtime.Platform.Device.DataDirectory, "Audios"), filename);
        if (path is null)
        {
            return false;
        }
        return !(Runtime.Platform.Files.LengthOrNull(path) > AudioFetches.CatalogueMinSize);
    }

    /// <summary>
    /// Loads one clip into one layer, as a task of the player: <paramref name="kind"/> picks the
    /// layer's bar, label and flag; with <paramref name="download"/> the file comes from
    /// the service at <paramref name="fileurl"/> and is stored in the cache as
    /// <paramref name="filename"/>, otherwise it is read from the device.
    /// </summary>
    private async Task<FetchOutcome> GetAudio(AudioSource layer, string? fileurl, bool download, string? filename, AudioKind kind)
    {
        ProgressBar bar;
        Label? label;
        switch (kind)
        {
            case AudioKind.Music:
                bar = _musicBar;
                label = downloadmusicerror;
                bar.Owner.SetActive(true);
                break;
            case AudioKind.Induction:
                bar = _relaxationBar;
                label = downloadrelaxationerror;
                while (!MusicLoaded)
                {
                    await Wait.Seconds(MusicPoll);
                }
                bar.Owner.SetActive(true);
                break;
            default:
                bar = _affirmationBar;
                label = downloadaffirmationerror;
                if (!AffirmationsLoaded)
                {
                    bar.Owner.SetActive(true);
                    bar.Value = 0;
                }
                break;
        }
        label?.Text = PlayerMessages.Fetching(kind, download);

        // The decoder comes from the cached file's name and its first bytes, never from the
        // service address (which carries the catalogue address only in Base64).
        var fetch = kind == AudioKind.Affirmation
            ? AudioFetches.PlayerRecording(filename, layer, label, null) with { ProgressDisplay = new RecordingLoadDisplay(bar, label, RecordingNumberOf(layer)) }
            : AudioFetches.Player(kind, fileurl, filename, download, layer, null, label, null) with { ProgressDisplay = new LayerLoadDisplay(bar) };
        var outcome = await _cache.GetAudio(fetch);
        if (!outcome.IsHandedOver)
        {
            // A request error, a refused name or a clip that would not decode is already on the
            // kind's label; the layer stays unloaded and nothing is retried here.
            if (outcome.Error is not null)
            {
                Log.LogWarning("The player could not load its {Kind}: {Error}", kind, outcome.Error);
            }
            return outcome;
        }
        if (kind == AudioKind.Music)
        {
            bar.Value = 1;
            label?.Text = PlayerMessages.MusicLoaded;
            MusicLoaded = true;
        }
        else if (kind == AudioKind.Induction)
        {
            bar.Value = 1;
            label?.Text = PlayerMessages.InductionLoaded;
            InductionLoaded = true;
        }
        return outcome;
    }

    private static int RecordingNumberOf(AudioSource layer) =>
        int.TryParse(layer.Owner.Name.AsSpan(AudioNames.RecorderStem.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// The recordings of one loading pass. The affirmation layer counts as loaded when a full pass
    /// has ended (the ten looked at, the missing ones named) and every recording it started has
    /// arrived or failed: a missing or broken recording 10 must not keep the program from starting.
    /// </summary>
    private sealed class LoadingPass(bool full)
    {
        public bool Full { get; } = full;

        public int Pending { get; set; }

        public bool StepsDone { get; set; }

        /// <summary>A recording failed with a message on the affirmation label, which stays.</summary>
        public bool Failed { get; set; }
    }

    private void EndOfPass(LoadingPass pass)
    {
        if (!pass.Full || !pass.StepsDone || pass.Pending > 0 || AffirmationsLoaded)
        {
            return;
        }
        _affirmationBar.Value = 1;
        if (!pass.Failed)
        {
            downloadaffirmationerror?.Text = PlayerMessages.AffirmationsLoaded;
        }
        AffirmationsLoaded = true;
    }

    /// <summary>Loads the recordings: <paramref name="num"/> 0 all ten, 1 to 10 only that one.</summary>
    public void LoadAffirmations(int num) => StartTask(() => LoadAffirmationsTask(num));

    private async Task LoadAffirmationsTask(int num)
    {
        affirmationsmissing = string.Empty;
        var pass = new LoadingPass(num == 0);
        var dataDirectory = Runtime.Platform.Device.DataDirectory;
        for (var i = 1; i <= AudioNames.Recorders; i++)
        {
            if (i > 1)
            {
                await Wait.Seconds(RecordingInterval);
            }
            if (num != 0 && num != i)
            {
                continue;
            }
            var number = i;
            var path = RecordingNames.PathOf(dataDirectory, AffirmationOf(number));
            if (Runtime.Platform.Files.LengthOrNull(path) is { } length)
            {
                var recorder = Recorder(number)!;
                recorder.Volume = PlayedVolumes.AffirmationLoaded(AffirmationVolume);
                if (length > AudioFetches.PlayerRecordingMinSize)
                {
                    pass.Pending++;
                    StartTask(() => WaitAffTime(RecordingInterval, recorder, AffirmationOf(number), pass));
                }
            }
            else
            {
                // A name that is not a plain file name cannot be there either.
                affirmationsmissing = " ," + number.ToString(CultureInfo.InvariantCulture);
            }
        }
        await Wait.Seconds(RecordingInterval);
        if (affirmationsmissing.Length > 0)
        {
            ShowStatus(PlayerMessages.Missing(affirmationsmissing));
        }
        pass.StepsDone = true;
        EndOfPass(pass);
    }

    /// <summary>Holds a recording's load back until the technique is loaded, looking every <paramref name="interval"/> seconds.</summary>
    private async Task WaitAffTime(double interval, AudioSource layer, string? filename, LoadingPass pass)
    {
        while (!InductionLoaded)
        {
            await Wait.Seconds(interval);
        }
        var outcome = await GetAudio(layer, null, false, filename, AudioKind.Affirmation);
        pass.Failed |= outcome.Result is FetchResult.Failed or FetchResult.Refused;
        pass.Pending--;
        EndOfPass(pass);
    }

    /// <summary>Start check, every fixed step: once all three layers are in, the program starts, once.</summary>
    private void StartCheck()
    {
        if (!MusicLoaded || !InductionLoaded || !AffirmationsLoaded || LoadAudio)
        {
            return;
        }
        LoadAudio = true;
        DownloadMusicProgress?.SetActive(false);
        DownloadAffirmationProgress?.SetActive(false);
        DownloadRelaxationProgress?.SetActive(false);
        PlayAudioNow();
        DownloadProgress?.SetActive(false);
    }

    /// <summary>Starts the loaded program from the beginning: music and technique together, the affirmations after the technique.</summary>
    public void PlayAudioNow()
    {
        AudioFadeOut = false;
        SetPlayButtons(PlayButtons.Stopped);
        SharedButton?.SetActive(true);
        RateButton?.SetActive(!string.IsNullOrEmpty(Stat.ratedroidurl) || !string.IsNullOrEmpty(Stat.rateappleurl));
        _music.Stop();
        _induction.Stop();
        // A new start begins a new schedule: nothing handed over by the last run may follow it.
        EndSchedule();
        ClearPause();
        // Every start begins the schedule at affirmation 1, with its cycles counted afresh, and
        // says what plays now: nothing of the run before stays on the screen.
        recordingnum = 1;
        affirmationsplayed = 0;
        AffirmationsFinished = false;
        AffirmationText?.Text = string.Empty;
        if (affirmationsmissing.Length == 0)
        {
            ShowStatus(PlayerMessages.Playing);
        }
        else
        {
            ShowStatus(PlayerMessages.Missing(affirmationsmissing));
        }
        AudioPlaying = true;
        Dimscreentouch(false);
        if (_induction.Volume == 0)
        {
            _induction.Volume = 0.5f;
        }
        if (_music.Volume == 0)
        {
            _music.Volume = 0.3f;
        }
        Progress?.SetActive(true);
        PauseAudioButton?.SetActive(true);
        Stopall = false;
        SetPlayButtons(PlayButtons.Playing);
        _music.Play();
        if (_induction.Clip is { } clip)
        {
            _induction.Play();
            inductionwait = (float)clip.Length;
            InductionPlaying = true;
        }
        BeginEvening();
    }
}
