using Microsoft.Extensions.Logging;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Design;

/// <summary>The recording form: one slot at a time, its text, its recording from the microphone, next, back and close.</summary>
public sealed partial class RecordPlayControls
{
    /// <summary>Longest recording; the microphone clip holds exactly this much.</summary>
    public const int RecordSeconds = 30;

    /// <summary>Sample rate of every recording.</summary>
    public const int RecordRate = 44100;

    private double _recordingSince;
    private int _shownSecond = -1;
    private float[]? _levelBuffer;

    // The slot's recording from before the take now running: a take without sound gives it back.
    private IAudioClip? _earlierTake;

    /// <summary>A slot's record button "Record"+n: opens the recording form on slot <paramref name="anum"/>.</summary>
    public void RecordAudioClick(int anum)
    {
        RecordAff = anum;
        RecordAudioform?.SetActive(true);
        RecordAffirmationTitle?.Text = DesignMessages.RecordTitle(anum);
        errormessage?.Text = string.Empty;
        CopySlotToButtons();
        // An empty slot keeps what the text box shows, so a text can be carried over.
        if (SlotText(anum)?.Text is { Length: > 0 } text)
        {
            RecordAffirmationTextBox?.Text = text;
        }
        PlayAffirmationButton?.SetActive(HasRecording(anum));
        RecordBackButton?.SetActive(anum != 1);
        ShowCoach();
        Closeform?.SetActive(false);
        // The microphone opens with the form: a device takes a moment to start delivering, and
        // the take must hold what is said from the press of Record on.
        if (Runtime.Platform.Microphone.Devices is [var first, ..])
        {
            Runtime.Platform.Microphone.Prepare(first, RecordRate);
        }
    }

    /// <summary>The record button: starts recording the current slot, or stops, trims and plays what was recorded.</summary>
    public void RecordAudioNow()
    {
        hideplay = false;
        var microphone = Runtime.Platform.Microphone;
        var devices = microphone.Devices;
        if (devices.Count == 0)
        {
            if (Recording)
            {
                // The device went away while recording: keep what it heard.
                StopRecording(playBack: false);
            }
            Recording = false;
            RecordButton?.Child("RecordImage1")?.SetActive(false);
            RecordButton?.Child("StopAudioButton")?.SetActive(false);
            RecordButton?.Child("MicAudioButton")?.SetActive(true);
            errormessage?.Text = DesignMessages.NoMicrophone;
            return;
        }
        if (Recording)
        {
            StopRecording(playBack: true);
            return;
        }
        if (_countingIn)
        {
            // A second press during the count-in calls the take off.
            StopAllTasks();
            EndCountIn();
            return;
        }
        dev = devices[0];
        if (Coach.Book?.Settings.CountIn ?? false)
        {
            // A post-recording wait of the previous take must not cut into the count-in.
            StopAllTasks();
            StartTask(() => CountIn(microphone));
            return;
        }
        StartRecording(microphone);
    }

    private bool _countingIn;

    // Three seconds of 3, 2, 1, each with a soft tick, before the microphone records: the tick
    // has faded before the take begins, so it is not in it.
    private async Task CountIn(IMicrophone microphone)
    {
        _countingIn = true;
        errormessage?.Text = string.Empty;
        RecordButton?.Child("RecordImage1")?.SetActive(false);
        RecordButton?.Child("StopAudioButton")?.SetActive(true);
        RecordState?.Owner.SetActive(true);
        var tick = CountInTick;
        tick?.Stop();
        tick?.Clip = SoundClips.Tick(Runtime.Platform.Audio);
        for (var n = 3; n >= 1; n--)
        {
            RecordState?.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tick?.Play();
            await Wait.Seconds(1);
        }
        tick?.Stop();
        _countingIn = false;
        StartRecording(microphone);
    }

    private void EndCountIn()
    {
        _countingIn = false;
        RecordButton?.Child("RecordImage1")?.SetActive(true);
        RecordButton?.Child("StopAudioButton")?.SetActive(false);
        RecordState?.Owner.SetActive(false);
    }

    private void StartRecording(IMicrophone microphone)
    {
        // A post-recording wait of the previous take must not show the play button mid-recording.
        StopAllTasks();
        SettlePending();
        CompareTakes?.SetActive(false);
        StartLiveWave();
        Recording = true;
        RecordButton?.Child("RecordImage1")?.SetActive(false);
        RecordButton?.Child("StopAudioButton")?.SetActive(true);
        RecordButton?.Child("MicAudioButton")?.SetActive(false);
        errormessage?.Text = string.Empty;
        if (Source(RecordAff) is { } source)
        {
            source.Stop();
            _earlierTake = source.Clip;
            // The clip does not loop: at the limit the recording stops rather than recording
            // over what was said first.
            source.Clip = microphone.Start(dev, loop: false, RecordSeconds, RecordRate);
        }
        PlayAffirmationButton?.SetActive(false);
        _recordingSince = Runtime.Platform.Clock.RealTime;
        _shownSecond = -1;
        RecordLevel?.SetValueWithoutNotify(0);
        RecordLevel?.Owner.SetActive(true);
        RecordTime?.Owner.SetActive(true);
        ShowElapsed(0);
        ShowCapturing(microphone.GetPosition(dev) > 0);
        RecordState?.Owner.SetActive(true);
    }

    private void ShowCapturing(bool capturing) =>
        RecordState?.Text = capturing ? DesignMessages.SpeakNow : DesignMessages.MicrophoneStarting;

    /// <summary>
    /// Ends the recording and keeps it trimmed of the silence around it. A take with no sound at
    /// all is no recording: the form says so and the slot keeps the recording it had before the
    /// take (none if it had none), so a failed retake never costs a good recording.
    /// </summary>
    private void StopRecording(bool playBack)
    {
        RecordButton?.Child("RecordImage1")?.SetActive(true);
        RecordButton?.Child("StopAudioButton")?.SetActive(false);
        RecordButton?.Child("MicAudioButton")?.SetActive(false);
        Recording = false;
        Runtime.Platform.Microphone.End(dev);
        if (RecordAudioform is { ActiveInHierarchy: true })
        {
            // Ready for the next take while the form stays open.
            Runtime.Platform.Microphone.Prepare(dev, RecordRate);
        }
        RecordLevel?.Owner.SetActive(false);
        RecordTime?.Owner.SetActive(false);
        RecordState?.Owner.SetActive(false);
        if (Source(RecordAff) is not { } source)
        {
            return;
        }
        var earlier = _earlierTake;
        _earlierTake = null;
        // The microphone's buffer holds zeros past what was heard.
        var heard = source.Clip is { } recorded ? WavEncoder.TrimSilence(recorded, 0) : null;
        // Until the coach is done the slot keeps the take it had.
        source.Clip = earlier;
        if (heard is null || heard.Samples == 0)
        {
            errormessage?.Text = DesignMessages.NoSound;
            PlayAffirmationButton?.SetActive(earlier is not null);
            Log.LogInformation("Recording {Slot} held no sound", RecordAff);
            return;
        }
        var raw = new float[heard.Samples];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = heard.Data[i * heard.Channels];
        }
        // The take is new from now on, whatever the coach makes of it: a saved program being
        // edited asks before the change is left.
        editScript?.TakeRecorded();
        Coach.ProcessTake(this, RecordAff, raw, earlier, playBack, whole: false, compare: earlier is not null);
    }

    // The platform's own kind of clip, so the recording sounds on every host.
    private IAudioClip PlatformClip(MemoryClip trimmed)
    {
        var clip = Runtime.Platform.Audio.CreateClip(trimmed.Name, trimmed.Samples, trimmed.Channels, trimmed.Frequency);
        clip.SetData(trimmed.Data, 0);
        return clip;
    }

    private async Task WaitEnablePlay(double num, AudioSource ad)
    {
        await Wait.Seconds(num);
        if (!hideplay)
        {
            PlayAffirmationButton?.SetActive(true);
        }
        ad.Stop();
    }

    /// <summary>The recording form's play button: plays the slot's recording from its start (a press while it plays restarts it).</summary>
    public void PlayRecordingPreview()
    {
        if (Source(RecordAff) is not { Clip: not null } source)
        {
            return;
        }
        // The wait of an earlier press would stop the restarted playback early.
        StopAllTasks();
        source.Stop();
        source.Play();
        PlayRecordPreview = true;
        PlayButton?.Child("PlayAudioButton")?.SetActive(false);
        PlayButton?.Child("LoadingAudioButton")?.SetActive(false);
        PlayButton?.Child("StopAudioButton")?.SetActive(true);
    }

    /// <summary>
    /// The next button (<paramref name="afnum"/> "next") and the back button (anything else). Next
    /// needs a text and a recording, stores the text and moves on (from slot 10 it closes the
    /// form); back stores a text if there is one and moves back, from slot 1 to slot 10.
    /// </summary>
    public void SelectAffirmation(string afnum)
    {
        StopFormActivity();
        ShowSlotPlay(RecordAff);
        var text = RecordAffirmationTextBox?.Text ?? string.Empty;
        if (afnum == "next")
        {
            if (text.Length == 0)
            {
                errormessage?.Text = DesignMessages.EnterText;
                return;
            }
            // A take still being prepared counts: it is on its way to the slot.
            if (!HasRecording(RecordAff) && !(Coach.Book?.IsProcessing(RecordAff) ?? false))
            {
                errormessage?.Text = DesignMessages.RecordFirst;
                return;
            }
            errormessage?.Text = string.Empty;
            StoreTextBox(RecordAff);
            RecordAffirmationTextBox?.Text = string.Empty;
            if (RecordAff == Slots)
            {
                CloseRecordAffirmation();
                return;
            }
            RecordAff++;
            ShowSlot();
            RecordBackButton?.SetActive(RecordAff != 1);
            return;
        }
        if (text.Length > 0)
        {
            StoreTextBox(RecordAff);
            RecordAffirmationTextBox?.Text = string.Empty;
        }
        RecordAff = RecordAff == 1 ? Slots : RecordAff - 1;
        // Back keeps its own visibility: slot 1 reached by going back still offers back, to slot 10.
        ShowSlot();
    }

    /// <summary>The close button and the back key on "RecordClose": stores the text and returns to the design form.</summary>
    public void CloseRecordAffirmation()
    {
        StopFormActivity();
        if (RecordAffirmationTextBox?.Text is { Length: > 0 })
        {
            StoreTextBox(RecordAff);
        }
        Openform?.SetActive(true);
        ShowSlotPlay(RecordAff);
        RecordAudioform?.SetActive(false);
        ClearDesignMessage();
    }

    /// <summary>The recording form's text box changed: a call for a text is answered once there is one.</summary>
    public void AffirmationTyped(string text)
    {
        if (text.Length > 0 && errormessage?.Text == DesignMessages.EnterText)
        {
            errormessage.Text = string.Empty;
        }
    }

    // Per frame while recording: the elapsed time, the level the microphone hears, the live
    // waveform and the stop at the limit. On the main instance: the coach's own work.
    protected internal override void Update()
    {
        if (Book is { } book && ReferenceEquals(book.Main, this))
        {
            CoachUpdate();
            return;
        }
        if (!Recording)
        {
            return;
        }
        var elapsed = Runtime.Platform.Clock.RealTime - _recordingSince;
        ShowElapsed(elapsed);
        var position = Runtime.Platform.Microphone.GetPosition(dev);
        ShowCapturing(position > 0);
        if (RecordLevel is not null && Source(RecordAff)?.Clip is { } clip)
        {
            RecordLevel.SetValueWithoutNotify(RecordingLevel.Meter(clip, position, _levelBuffer ??= new float[RecordingLevel.Window]));
            UpdateLiveWave(clip, position);
        }
        if (elapsed >= RecordSeconds)
        {
            StopRecording(playBack: true);
            if (HasRecording(RecordAff) || (Coach.Book?.IsProcessing(RecordAff) ?? false))
            {
                errormessage?.Text = DesignMessages.StoppedAtLimit;
            }
        }
    }

    // Leaving the form in any other way than its buttons still ends the recording and keeps it.
    protected internal override void OnDisable()
    {
        if (Recording)
        {
            StopRecording(playBack: false);
        }
        // The form is left: the microphone it opened closes with it, and a re-take still waiting
        // for a choice leaves the slot its previous take.
        if (ReferenceEquals(RecordButton?.Get<RecordPlayControls>(), this))
        {
            if (_countingIn)
            {
                EndCountIn();
            }
            Runtime.Platform.Microphone.Release();
        }
    }

    private void ShowElapsed(double seconds)
    {
        var second = (int)Math.Floor(seconds);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            RecordTime?.Text = RecordingLevel.Elapsed(seconds, RecordSeconds);
        }
    }

    /// <summary>
    /// What moving to another slot or closing ends first: every wait of the form's buttons (so a
    /// late one cannot show the play button for another slot), a running recording (kept,
    /// trimmed, not played), and the slot's playback.
    /// </summary>
    private void StopFormActivity()
    {
        StopAllTasks();
        var recorder = RecordButton?.Get<RecordPlayControls>();
        if (recorder is not null)
        {
            recorder.StopAllTasks();
            recorder.hideplay = true;
            if (recorder.Recording)
            {
                recorder.StopRecording(playBack: false);
            }
        }
        if (PlayAffirmationButton?.Get<RecordPlayControls>() is { } preview)
        {
            preview.StopAllTasks();
            preview.PlayRecordPreview = false;
        }
        Source(RecordAff)?.Stop();
        // A compare playback of the previous take cut short leaves the slot its re-take.
        if (Coach.Book?.Pending(RecordAff) is { } pending && Source(RecordAff) is { } source)
        {
            source.Clip = pending.Clip;
        }
        ShowFaces(PlayButton, playing: false);
        RecordingPlaying = false;
    }

    private void ShowSlot()
    {
        RecordAffirmationTitle?.Text = DesignMessages.RecordTitle(RecordAff);
        CopySlotToButtons();
        if (SlotText(RecordAff)?.Text is { Length: > 0 } text)
        {
            RecordAffirmationTextBox?.Text = text;
        }
        PlayAffirmationButton?.SetActive(HasRecording(RecordAff));
        ShowCoach();
    }

    private void CopySlotToButtons()
    {
        foreach (var button in new[] { RecordButton, RecordBackButton, RecordNextButton, RecordCloseButton, PlayAffirmationButton })
        {
            button?.Get<RecordPlayControls>()?.RecordAff = RecordAff;
        }
        foreach (var button in CompareTakes?.Children ?? [])
        {
            button.Get<RecordPlayControls>()?.RecordAff = RecordAff;
        }
    }

    private void StoreTextBox(int n)
    {
        var text = RecordAffirmationTextBox?.Text ?? string.Empty;
        SlotText(n)?.Text = text;
        Stat.SetAffirmationText(n, text);
        Coach.WriteDraft();
    }
}
