using System.Text.Json;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Design;

/// <summary>
/// The unsaved program on disk: rewritten whenever the design changes once it has a take, offered
/// back on the next visit to the designer after a crash, a closed window or a sign-out, and gone
/// once the program is saved or the user discards it.
/// </summary>
public sealed partial class RecordPlayControls
{
    // The design form's question, assigned by the scene content.
    public SceneObject? DraftPrompt;
    public SceneObject? DraftDiscardConfirm;

    private DraftStore DraftFor() =>
        DraftStore.For(Runtime.Platform.Files, Runtime.Platform.Device.DataDirectory, Stat.userID, Stat.guestaccess);

    /// <summary>
    /// The design form opens on a new program: a draft left on disk (and not answered in this
    /// run) is offered with "Continue your unsaved program?".
    /// </summary>
    private void OfferDraft()
    {
        var book = Coach.Book;
        if (book is null || book.Restoring)
        {
            DraftPrompt?.SetActive(false);
            return;
        }
        var store = DraftFor();
        var editing = Stat.EditNow ? Coach._edit : null;
        var offer = false;
        book.Held = false;
        if (book.Answered != store.Directory && !book.HasTakes && store.Exists)
        {
            var draft = store.Read();
            if (Stat.EditNow && !(editing?.SameItem(draft?.Edit) ?? false))
            {
                // Another design's draft: it waits for the next new design, and this edit writes none over it.
                book.Held = true;
            }
            else
            {
                offer = true;
                DraftPrompt?.Child("Question")?.Get<Label>()?.Text = draft?.Edit is not { } edit ? DesignMessages.ContinueDraft
                    : Stat.EditNow ? DesignMessages.ContinueEdit
                    : DesignMessages.ContinueEditAsNew(edit.Name);
            }
        }
        book.Asking = offer;
        if (!offer && !book.Held)
        {
            book.Answered ??= store.Directory;
        }
        DraftPrompt?.SetActive(offer);
        DraftDiscardConfirm?.SetActive(false);
    }

    // The saved program the design is editing, as the edit opened it; unset for a new program.
    private DraftEdit? _edit;

    // The edit's first load of the program: its draft is known by the item as it was opened.
    private void NoteEdit()
    {
        var stat = Stat;
        var recordings = new string[Slots];
        for (var n = 1; n <= Slots; n++)
        {
            recordings[n - 1] = stat.Design.Recordings[n] ?? string.Empty;
        }
        Coach._edit = new DraftEdit(stat.InboxObjectNum, stat.SaveAudioName, stat.Design.Date, recordings);
    }

    // An edit begins: takes still in memory are not this program's. An unsaved edit's draft was
    // left through the editor's discard and goes; a new design's draft stays for its question.
    private void ForgetForEdit()
    {
        var coach = Coach;
        if (coach.Book is not { } book)
        {
            return;
        }
        if (coach._edit is not null && book is { Asking: false, HasTakes: true } && book.Owner == coach.DraftFor().Directory)
        {
            coach.DraftFor().Delete();
        }
        book.Clear();
        book.Answered = null;
        book.Asking = false;
        coach._edit = null;
    }

    /// <summary>The question's "Continue": every take and text of the draft comes back into the design.</summary>
    public void ContinueDraft()
    {
        var coach = Coach;
        var book = coach.Book!;
        var store = DraftFor();
        book.Answered = store.Directory;
        book.Asking = false;
        DraftPrompt?.SetActive(false);
        if (store.Read() is not { } draft)
        {
            errormessage?.Text = "The unsaved program could not be read.";
            return;
        }
        coach.Restore(store, draft);
    }

    /// <summary>The question's "Discard": asks once more before the draft goes.</summary>
    public void DiscardDraft() => DraftDiscardConfirm?.SetActive(true);

    /// <summary>The discard question's "Discard": the draft and its takes are removed.</summary>
    public void DiscardDraftYes()
    {
        var book = Coach.Book!;
        var store = DraftFor();
        store.Delete();
        book.Answered = store.Directory;
        book.Asking = false;
        DraftDiscardConfirm?.SetActive(false);
        DraftPrompt?.SetActive(false);
    }

    /// <summary>The discard question's "Keep": back to the first question.</summary>
    public void DiscardDraftNo() => DraftDiscardConfirm?.SetActive(false);

    /// <summary>The inbox saved the program (its takes are in <c>Recordings/</c>): the draft is done with.</summary>
    public void ProgramSaved()
    {
        var coach = Coach;
        var store = coach.DraftFor();
        // An edit's save removes only its own draft: another design's draft waiting beside an edit stays.
        if (coach.Book is { Held: false } book && (book.Owner == store.Directory || (book.Owner is null && !Stat.EditNow)))
        {
            store.Delete();
        }
        coach.Book?.Clear();
    }

    // The design of this run, with its takes, is cleared for a new one: its draft goes with it.
    // (A draft left by an earlier run is not this design's: it waits for its question.)
    private void DiscardWork()
    {
        var coach = Coach;
        if (coach.Book is { Asking: false, HasTakes: true } book && !Stat.EditNow)
        {
            // Takes another account recorded (before a sign-out) leave its draft for its next visit.
            var store = coach.DraftFor();
            if (book.Owner == store.Directory)
            {
                store.Delete();
            }
            book.Clear();
        }
    }

    /// <summary>
    /// Writes the draft file when the design (with at least one take) differs from what was last
    /// written. An edit's draft names the item it edits; nothing is written over a draft still
    /// offered, nor over another design's draft while an edit is on the design.
    /// </summary>
    internal void WriteDraft()
    {
        var book = Coach.Book;
        if (book is null || book.Asking || book.Held || book.Restoring || !book.HasTakes)
        {
            return;
        }
        var draft = Snapshot(book);
        var text = JsonSerializer.Serialize(draft);
        if (text == book.Written)
        {
            return;
        }
        var store = DraftFor();
        if (book.Owner is { } owner && owner != store.Directory)
        {
            // Signed out and in as someone else: the takes in memory are not theirs to keep.
            return;
        }
        try
        {
            store.Write(draft);
            book.Written = text;
            store.RemoveUnlisted(draft);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning(e, "The unsaved program could not be written");
        }
    }

    private RecordingDraft Snapshot(TakeBook book)
    {
        var stat = Stat;
        var texts = new string?[Slots];
        for (var n = 1; n <= Slots; n++)
        {
            texts[n - 1] = SlotText(n)?.Text;
        }
        // What is being typed for the slot on the recording form counts as its text.
        if (RecordAudioform is { ActiveInHierarchy: true } && RecordAffirmationTextBox?.Text is { Length: > 0 } typed)
        {
            var current = RecordButton?.Get<RecordPlayControls>()?.RecordAff ?? RecordAff;
            texts[current - 1] = typed;
        }
        return new RecordingDraft
        {
            Texts = texts,
            Technique = [stat.selectedInductionid, stat.selectedInductiontitle, stat.selectedInductionurl, stat.selectedInductionfilename, stat.selectedInductionurldemo, stat.selectedInductionfilenamedemo],
            Music = [stat.selectedMusicid, stat.selectedMusictitle, stat.selectedMusicurl, stat.selectedMusicfilename, stat.selectedMusicurldemo, stat.selectedMusicfilenamedemo],
            CategoryName = stat.selectedCategoryname,
            SubCategoryId = stat.selectedSubCategoryid,
            SubCategoryName = stat.selectedSubCategoryname,
            InductionVolume = stat.InductionVolume,
            AffirmationVolume = stat.AffirmationVolume,
            MusicVolume = stat.MusicVolume,
            Takes = book.AllFiles(),
            Edit = stat.EditNow ? _edit : null,
        };
    }

    private void Restore(DraftStore store, RecordingDraft draft)
    {
        var stat = Stat;
        var book = Book!;
        book.Clear();
        if (draft.Technique is [var tid, var ttitle, var turl, var tfile, var tdemo, var tdemofile])
        {
            (stat.selectedInductionid, stat.selectedInductiontitle, stat.selectedInductionurl, stat.selectedInductionfilename,
                stat.selectedInductionurldemo, stat.selectedInductionfilenamedemo) = (tid, ttitle, turl, tfile, tdemo, tdemofile);
        }
        if (draft.Music is [var mid, var mtitle, var murl, var mfile, var mdemo, var mdemofile])
        {
            (stat.selectedMusicid, stat.selectedMusictitle, stat.selectedMusicurl, stat.selectedMusicfilename,
                stat.selectedMusicurldemo, stat.selectedMusicfilenamedemo) = (mid, mtitle, murl, mfile, mdemo, mdemofile);
        }
        stat.selectedCategoryname = draft.CategoryName;
        stat.selectedSubCategoryid = draft.SubCategoryId;
        stat.selectedSubCategoryname = draft.SubCategoryName;
        stat.InductionVolume = draft.InductionVolume;
        stat.AffirmationVolume = draft.AffirmationVolume;
        stat.MusicVolume = draft.MusicVolume;
        var takes = new DraftTake?[Slots + 1];
        for (var n = 1; n <= Slots; n++)
        {
            var text = n - 1 < draft.Texts.Length ? draft.Texts[n - 1] : null;
            SlotText(n)?.Text = text ?? string.Empty;
            stat.SetAffirmationText(n, text);
            takes[n] = n - 1 < draft.Takes.Length ? draft.Takes[n - 1] : null;
            // The edited program's own recording stays in a slot the edit did not record again.
            if (takes[n] is not null || !stat.EditNow)
            {
                DropRecording(n);
            }
        }
        book.Owner = store.Directory;
        // The take files are read on a worker; until they are back nothing is written over the draft.
        book.Restoring = true;
        errormessage?.Text = DesignMessages.Restoring;
        ShowPlayButtons();
        StartLastingTask(async () =>
        {
            (float[]? Take, float[]? Previous)[] read;
            try
            {
                read = await Offload.Run(Runtime.Scheduler, () =>
                {
                    var samples = new (float[]?, float[]?)[Slots + 1];
                    for (var n = 1; n <= Slots; n++)
                    {
                        if (takes[n] is { } take)
                        {
                            samples[n] = (store.ReadTake(take.File), take.Previous is { } previous ? store.ReadTake(previous.File) : null);
                        }
                    }
                    return samples;
                });
            }
            catch (Exception e) when (FileErrors.IsExpected(e))
            {
                Log.LogWarning(e, "The unsaved program's takes could not be read");
                read = new (float[]?, float[]?)[Slots + 1];
            }
            FinishRestore(store, book, takes, read);
        });
    }

    // On the UI thread once the take files are read: each slot gets its take, and a re-take whose
    // choice was not made comes back with its previous take beside it. A design cleared meanwhile
    // (saved, discarded) takes nothing.
    private void FinishRestore(DraftStore store, TakeBook book, DraftTake?[] takes, (float[]? Take, float[]? Previous)[] read)
    {
        if (!book.Restoring)
        {
            return;
        }
        book.Restoring = false;
        var missing = false;
        for (var n = 1; n <= Slots; n++)
        {
            if (takes[n] is not { } take || book.Files(n) is not null)
            {
                continue;
            }
            if (read[n].Take is not { } samples)
            {
                missing = true;
                continue;
            }
            var clip = RestoredClip(store, take.File, samples);
            Source(n)!.Clip = clip;
            book.Set(n, null, take with { Previous = null });
            if (take.Previous is { } previous && read[n].Previous is { } earlier)
            {
                book.SetPending(n, new PendingTake(n, clip, RestoredClip(store, previous.File, earlier), null, previous));
            }
        }
        book.Written = null;
        // The edit's takes are changes the program does not show yet: leaving asks first.
        if (book.HasTakes)
        {
            editScript?.TakeRecorded();
        }
        if (errormessage is { } line && line.Text == DesignMessages.Restoring)
        {
            line.Text = missing ? DesignMessages.TakeMissing : string.Empty;
        }
        ShowPlayButtons();
        Log.LogInformation("The unsaved program came back from {Folder}", store.Directory);
    }

    private IAudioClip RestoredClip(DraftStore store, string file, float[] samples)
    {
        var clip = PlatformClip(new MemoryClip(Media.WavEncoder.TrimmedClipName, samples.Length, 1, RecordRate, samples));
        TakeFiles.Remember(clip, store.PathOf(file));
        return clip;
    }
}
