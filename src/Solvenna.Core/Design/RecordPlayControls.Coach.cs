using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Design;

/// <summary>
/// The recording coach: a stopped take is trimmed to its speech and brought to the target
/// loudness off the UI thread, written to the draft folder, shown as a waveform, and, when it
/// replaces an earlier take, compared with it before the earlier one goes.
/// </summary>
public sealed partial class RecordPlayControls
{
    /// <summary>Columns of the recording form's waveform, its full width being the 30 s limit while recording.</summary>
    public const int WaveColumns = 240;

    /// <summary>Columns of a slot's small waveform.</summary>
    public const int SlotWaveColumns = 60;

    /// <summary>The takes every instance shares; given by the wiring.</summary>
    public TakeBook? Book;

    // The recording form's coach objects, assigned by the scene content.
    public Waveform? RecordWave;
    public SceneObject? CompareTakes;
    public Toggle? KeepWholeTake;
    public Toggle? CountInToggle;
    public Toggle? NoiseReductionToggle;

    /// <summary>The loudness every take is brought to: one of <see cref="TakeSettings.Targets"/>.</summary>
    public Dropdown? TargetLoudnessChoice;

    /// <summary>The source the count-in's tick sounds on.</summary>
    public AudioSource? CountInTick;

    private float[]? _wavePeaks;
    private float[]? _waveRead;
    private int _waveSamples;
    private double _draftCheckedAt;

    private RecordPlayControls Coach => Book?.Main ?? this;

    /// <summary>
    /// Processes slot <paramref name="slot"/>'s take <paramref name="raw"/> on the main instance,
    /// off the UI thread; <paramref name="form"/> is the instance whose form shows the outcome.
    /// A re-take (<paramref name="earlier"/> set) waits beside the earlier take for the user's choice.
    /// </summary>
    internal void ProcessTake(RecordPlayControls form, int slot, float[] raw, IAudioClip? earlier, bool playBack, bool whole, bool compare)
    {
        var book = Book!;
        var settings = book.Settings;
        var store = DraftFor();
        var serial = ++book.Serial;
        var files = new DraftTake(
            string.Create(CultureInfo.InvariantCulture, $"take{slot}-{serial}.wav"),
            string.Create(CultureInfo.InvariantCulture, $"take{slot}-{serial}-original.wav"),
            whole);
        book.BeginProcessing(slot);
        book.Progress = 0;
        form.ShowProcessing(true);
        StartLastingTask(async () =>
        {
            ProcessedTake? take = null;
            string? kept = null;
            try
            {
                (take, kept) = await Offload.Run(Runtime.Scheduler, () =>
                {
                    var processed = TakeProcessor.Process(raw, RecordRate, settings, trim: !whole, p => book.Progress = p);
                    if (!processed.HasSpeech)
                    {
                        return (processed, (string?)null);
                    }
                    // On disk at once: a crash from here on keeps this take.
                    try
                    {
                        store.WriteTake(files.Original, raw, RecordRate);
                        store.WriteTake(files.File, processed.Samples, RecordRate);
                        return (processed, store.PathOf(files.File));
                    }
                    catch (Exception e) when (FileErrors.IsExpected(e))
                    {
                        return (processed, (string?)null);
                    }
                });
            }
            catch (Exception e)
            {
                Log.LogWarning(e, "Take {Slot} could not be processed", slot);
            }
            finally
            {
                book.EndProcessing(slot);
                form.ShowProcessing(book.Processing > 0);
            }
            ApplyTake(form, slot, raw, earlier, take, kept, files, playBack, compare, store.Directory);
        });
    }

    private void ApplyTake(RecordPlayControls form, int slot, float[] raw, IAudioClip? earlier, ProcessedTake? take, string? kept,
        DraftTake files, bool playBack, bool compare, string owner)
    {
        var onForm = form.RecordAff == slot && form.RecordAudioform is { ActiveInHierarchy: true };
        if (take is null || !take.HasSpeech || Source(slot) is not { } source)
        {
            if (onForm)
            {
                form.errormessage?.Text = take is null ? DesignMessages.NotProcessed : DesignMessages.NoSound;
                form.PlayAffirmationButton?.SetActive(earlier is not null);
            }
            Log.LogInformation("Take {Slot} held no speech", slot);
            return;
        }
        var clip = PlatformClip(new MemoryClip(WavEncoder.TrimmedClipName, take.Samples.Length, 1, RecordRate, take.Samples));
        if (kept is not null)
        {
            TakeFiles.Remember(clip, kept);
        }
        if (onForm)
        {
            // What the take needs saying; otherwise the line keeps what it says (the stop at the limit).
            var advice = take.Clipped ? DesignMessages.Clipped
                : take.TooQuiet ? DesignMessages.TooQuiet
                : kept is null ? DesignMessages.NotKept
                : null;
            if (advice is not null)
            {
                form.errormessage?.Text = advice;
            }
            form.ShowTakeWave(raw, take);
        }
        var book = Book!;
        book.Owner ??= owner;
        // A re-take becomes the slot's take at once (it is what was just heard); the previous
        // one stays beside it, in memory and in the draft, until the user chooses.
        book.SetPending(slot, compare && earlier is not null ? new PendingTake(slot, clip, earlier, book.Raw(slot), book.Files(slot)) : null);
        book.Set(slot, raw, kept is null ? null : files);
        if (onForm)
        {
            form.CompareTakes?.SetActive(book.Pending(slot) is not null);
        }
        source.Stop();
        source.Clip = clip;
        (form.editScript ?? editScript)?.TakeRecorded();
        ShowSlotPlay(slot);
        ShowSlotTake(slot);
        WriteDraft();
        if (playBack && onForm)
        {
            source.Play();
            form.StartTask(() => form.WaitEnablePlay(clip.Length, source));
        }
    }

    /// <summary>The compare row's "Keep new": the re-take becomes the slot's take and the previous one goes.</summary>
    public void KeepNewTake()
    {
        if (Book?.Pending(RecordAff) is not { } pending)
        {
            return;
        }
        Book.SetPending(pending.Slot, null);
        SetSlotClip(pending.Slot, pending.Clip);
        CompareTakes?.SetActive(false);
        Coach.WriteDraft();
    }

    /// <summary>The compare row's "Keep previous": the slot keeps the take it had, and the re-take goes.</summary>
    public void KeepPreviousTake()
    {
        if (Book?.Pending(RecordAff) is not { } pending)
        {
            return;
        }
        Book.SetPending(pending.Slot, null);
        Book.Set(pending.Slot, pending.PreviousRaw, pending.PreviousFiles);
        SetSlotClip(pending.Slot, pending.Previous);
        CompareTakes?.SetActive(false);
        if (pending.Previous is { } previous)
        {
            ShowClipWave(RecordWave, previous, WaveColumns);
        }
        Coach.WriteDraft();
    }

    /// <summary>The compare row's play buttons: the re-take (<paramref name="fresh"/>) or the previous take, from its start.</summary>
    public void PlayCompared(bool fresh)
    {
        if (Book?.Pending(RecordAff) is not { } pending || Source(pending.Slot) is not { } source)
        {
            return;
        }
        StopAllTasks();
        source.Stop();
        var clip = fresh ? pending.Clip : pending.Previous;
        source.Clip = clip;
        source.Play();
        StartTask(async () =>
        {
            await Wait.Seconds(clip.Length);
            source.Stop();
            // The slot's take is the re-take until the user chooses.
            source.Clip = pending.Clip;
        });
    }

    /// <summary>The recording form's "Keep the whole take": processes the slot's original again, trimmed or whole.</summary>
    public void KeepWholeChanged(bool whole)
    {
        if ((Book?.Files(RecordAff)?.Whole ?? false) != whole)
        {
            Reprocess(whole);
        }
    }

    /// <summary>The recording form's count-in and noise reduction toggles: the coach's settings change and are kept; the slot's take is prepared again with the new noise setting.</summary>
    public void CoachSettingsChanged()
    {
        if (Book is not { } book)
        {
            return;
        }
        var noise = book.Settings.NoiseReduction;
        book.Settings = book.Settings with
        {
            CountIn = CountInToggle?.IsOn ?? book.Settings.CountIn,
            NoiseReduction = NoiseReductionToggle?.IsOn ?? book.Settings.NoiseReduction,
        };
        TakeSettingsFile.Write(Runtime.Platform.Files, Runtime.Platform.Device.DataDirectory, book.Settings, Log);
        if (noise != book.Settings.NoiseReduction)
        {
            Reprocess(book.Files(RecordAff)?.Whole ?? false);
        }
    }

    /// <summary>
    /// The recording form's loudness choice: the target every take is brought to changes, is kept,
    /// and every take of the design is prepared again from its original to meet it.
    /// </summary>
    public void TargetLoudnessChanged(int choice)
    {
        if (Book is not { } book || choice < 0 || choice >= TakeSettings.Targets.Length || book.Settings.TargetLufs == TakeSettings.Targets[choice])
        {
            return;
        }
        book.Settings = book.Settings with { TargetLufs = TakeSettings.Targets[choice] };
        TakeSettingsFile.Write(Runtime.Platform.Files, Runtime.Platform.Device.DataDirectory, book.Settings, Log);
        for (var slot = 1; slot <= Slots; slot++)
        {
            if (book.Files(slot) is { } files)
            {
                Reprocess(slot, files.Whole);
            }
        }
    }

    private void Reprocess(bool whole) => Reprocess(RecordAff, whole);

    // The slot's take prepared again from its original (kept in memory, or in the draft).
    private void Reprocess(int slot, bool whole)
    {
        var book = Book;
        if (book is null || Recording || book.Pending(slot) is not null)
        {
            return;
        }
        var raw = book.Raw(slot);
        if (raw is null && book.Files(slot) is { } files)
        {
            raw = DraftFor().ReadTake(files.Original);
        }
        if (raw is null)
        {
            return;
        }
        if (slot == RecordAff)
        {
            StopFormActivity();
        }
        Coach.ProcessTake(this, slot, raw, Source(slot)?.Clip, playBack: false, whole, compare: false);
    }

    /// <summary>Shows the coach's settings and the slot's take on the recording form as it opens on a slot.</summary>
    private void ShowCoach()
    {
        if (Book is not { } book)
        {
            return;
        }
        CountInToggle?.SetIsOnWithoutNotify(book.Settings.CountIn);
        NoiseReductionToggle?.SetIsOnWithoutNotify(book.Settings.NoiseReduction);
        TargetLoudnessChoice?.SetValueWithoutNotify(TakeSettings.Nearest(book.Settings.TargetLufs));
        KeepWholeTake?.SetIsOnWithoutNotify(book.Files(RecordAff)?.Whole ?? false);
        CompareTakes?.SetActive(book.Pending(RecordAff) is not null);
        if (Source(RecordAff)?.Clip is { } clip)
        {
            ShowClipWave(RecordWave, clip, WaveColumns);
        }
        else
        {
            RecordWave?.Clear();
        }
    }

    private void SetSlotClip(int slot, IAudioClip? clip)
    {
        if (Source(slot) is { } source)
        {
            source.Stop();
            source.Clip = clip;
        }
        ShowSlotTake(slot);
        PlayAffirmationButton?.SetActive(clip is not null && RecordAff == slot);
    }

    // A further take of the slot is compared with the slot's take as it is now: an older
    // re-take's previous take is given up.
    private void SettlePending()
    {
        Book?.SetPending(RecordAff, null);
    }

    private void ShowProcessing(bool busy)
    {
        if (busy)
        {
            RecordState?.Text = DesignMessages.Processing;
        }
        RecordState?.Owner.SetActive(busy || Recording);
        RecordLevel?.Owner.SetActive(busy || Recording);
    }

    // The whole take as heard, with the part that is kept highlighted.
    private void ShowTakeWave(float[] raw, ProcessedTake take)
    {
        if (RecordWave is null)
        {
            return;
        }
        var peaks = _wavePeaks ??= new float[WaveColumns];
        var filled = Waveform.PeaksOf(raw, raw.Length, peaks);
        RecordWave.Show(peaks, filled);
        if (take.Trimmed && take.Speech is { } range && raw.Length > 0)
        {
            RecordWave.Keep(range.KeepStart / (float)raw.Length, range.KeepEnd / (float)raw.Length);
        }
    }

    private static void ShowClipWave(Waveform? wave, IAudioClip clip, int columns)
    {
        if (wave is null)
        {
            return;
        }
        var samples = new float[clip.Samples * clip.Channels];
        var peaks = new float[columns];
        var filled = clip.GetData(samples, 0) ? Waveform.PeaksOf(samples, samples.Length, peaks) : 0;
        wave.Show(peaks, filled);
    }

    /// <summary>Slot <paramref name="n"/>'s small waveform and length on the design form.</summary>
    private void ShowSlotTake(int n)
    {
        FindSlots();
        var clip = Source(n)?.Clip;
        var record = LibraryDesign?.Child("Affirmation" + n.ToString(CultureInfo.InvariantCulture))?.Child("Record" + n.ToString(CultureInfo.InvariantCulture));
        var wave = record?.Child("Wave")?.Get<Waveform>();
        var length = record?.Child("Length")?.Get<Label>();
        if (clip is null)
        {
            wave?.Clear();
            length?.Text = string.Empty;
            return;
        }
        ShowClipWave(wave, clip, SlotWaveColumns);
        length?.Text = TakeLength(clip.Length);
    }

    /// <summary>A take's length as the slots show it: "3.4 s".</summary>
    public static string TakeLength(double seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    // The live waveform while recording: the samples heard since the last frame go into their columns.
    private void UpdateLiveWave(IAudioClip clip, int position)
    {
        if (RecordWave is null || position <= _waveSamples)
        {
            return;
        }
        var peaks = _wavePeaks ??= new float[WaveColumns];
        var perColumn = RecordSeconds * RecordRate / (double)WaveColumns;
        var count = position - _waveSamples;
        var read = _waveRead is { Length: var l } && l >= count ? _waveRead : _waveRead = new float[Math.Max(count, 4096)];
        var window = read.Length == count ? read : new float[count];
        if (!clip.GetData(window, _waveSamples))
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var column = (int)Math.Min(WaveColumns - 1, (_waveSamples + i) / perColumn);
            peaks[column] = MathF.Max(peaks[column], MathF.Min(1, MathF.Abs(window[i])));
        }
        _waveSamples = position;
        RecordWave.Show(peaks, (int)Math.Min(WaveColumns, Math.Ceiling(position / perColumn)));
    }

    private void StartLiveWave()
    {
        _waveSamples = 0;
        Array.Clear(_wavePeaks ??= new float[WaveColumns]);
        RecordWave?.Show(_wavePeaks, 0);
    }

    // On the main instance, per frame: the processing's progress, and the draft kept up with the design.
    private void CoachUpdate()
    {
        if (Book is not { } book)
        {
            return;
        }
        if (book.Processing > 0)
        {
            RecordLevel?.SetValueWithoutNotify(book.Progress);
        }
        var now = Runtime.Platform.Clock.RealTime;
        if (now - _draftCheckedAt >= 0.5)
        {
            _draftCheckedAt = now;
            WriteDraft();
        }
    }
}
