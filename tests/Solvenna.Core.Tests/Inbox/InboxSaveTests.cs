/*
 * Saves programs through the inbox screen and checks what ends up in the inbox file, in Backup/,
 * in Recordings/, on the rows and in the design held by Stat. A save starts when the inbox loads
 * while Stat.SaveNow is set; with EditNow set as well it replaces the chosen item instead of
 * adding one. Recordings and inbox are written on a worker, and the outcome reaches the screen and
 * the design in a later frame, so a test has to run frames before it checks the end state. Tests
 * that need an existing inbox put it in 7inboxsettings.xml, the file of the signed-in user here.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>Saving programs through the inbox screen, with the real files.</summary>
public sealed class InboxSaveTests
{
    [Fact]
    public void SavedProgramsListNewestFirstWithTheirRecordingsAndTheDesignIsReset()
    {
        using var app = new InboxScreenApp();

        app.Save("Calm Mind");
        app.Save("Deep Sleep");

        Assert.Equal(["Deep Sleep", "Calm Mind"], app.RowNames());
        Assert.Equal(["Deep Sleep", "Calm Mind"], app.Names());
        // Index 1 is the first program saved, since the newest stands first. Its recordings take
        // their stem from the name, in lower case and without the space: "Calm Mind" gives
        // calmmind.
        var saved = app.ReadInbox().Items[1];
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "calmmindAudioRecorder" + n + ".wav"), Enumerable.Range(1, 10).Select(saved.Recording));
        Assert.Equal(("0.8", "0.9", "0.4"), (saved.Ivol, saved.Avol, saved.Mvol));
        Assert.Equal(("Calm Mind category", "s-Calm Mind", "Calm Mind sub-category"), (saved.Cat, saved.Subcatid, saved.Subcat));
        Assert.Equal("03/05/2024 02:07 PM", saved.Datime);
        Assert.Equal(20, app.Recordings().Length);
        var wav = File.ReadAllBytes(app.Data.File("Recordings/calmmindAudioRecorder3.wav"));
        // A 44-byte WAV header, then 2000 samples of two bytes each: 4044 bytes.
        Assert.Equal(44 + (2000 * 2), wav.Length); // trimmed of the silence at both ends
        // The first save made the file; the second moved it into Backup/.
        Assert.Single(app.Backups());
        // The saved item holds 0.8, 0.9 and 0.4, while the design is back at these values, so the
        // reset must come after the item has been built.
        Assert.Equal((0.6f, 0.5f, 0.3f), (app.Stat.InductionVolume, app.Stat.AffirmationVolume, app.Stat.MusicVolume));
        Assert.Equal(string.Empty, app.Stat.SaveAudioName);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Null(app.Recorder(n).Clip));
        // SaveNow is what turns a load of the inbox into a save. Left set, it would make the next
        // load try to save again.
        Assert.False(app.Stat.SaveNow);
        Assert.Equal(string.Empty, app.Status);
    }

    /// <summary>
    /// LoadInbox returns while the save is still open. Until a frame takes the outcome, the design
    /// and the rows stay as they were, so a write that fails has cost the user nothing.
    /// </summary>
    [Fact]
    public void TheWriteRunsOnAWorkerAndTheSaveFinishesInALaterFrameWithTheListAndTheDesignCleared()
    {
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", InboxSamples.Document("B", "A")));
        app.OpenInbox();
        app.Design("Calm Mind");
        app.Stat.SaveNow = true;

        var saving = app.Inbox.LoadInbox();

        // No frame has run: the UI thread has not taken the write's outcome yet, whatever the worker did.
        Assert.False(saving.IsCompleted);
        Assert.Equal("Calm Mind", app.Stat.SaveAudioName);
        Assert.Equal(["B", "A"], app.RowNames());
        app.Settle();
        Assert.True(saving.IsCompleted);
        Assert.Equal(["Calm Mind", "B", "A"], app.Names());
        Assert.Equal(["Calm Mind", "B", "A"], app.RowNames());
        Assert.Equal(string.Empty, app.Stat.SaveAudioName);
        Assert.Single(app.Backups());
    }

    /// <summary>
    /// Uses the fault hook as a probe: it sees the file steps on the thread that performs them and
    /// returns false, so none of them fails.
    /// </summary>
    [Fact]
    public void ANewProgramsRecordingsAreWrittenOnTheWorkerThatWritesTheInboxNeverOnTheUiThread()
    {
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", InboxSamples.Document("B", "A")));
        app.OpenInbox();
        app.Design("Calm Mind");
        app.Stat.SaveNow = true;
        var ui = Environment.CurrentManagedThreadId;
        // A concurrent queue, because the worker can add steps while the test's thread is already
        // reading them.
        var threads = new System.Collections.Concurrent.ConcurrentQueue<(FileStep Step, int Thread)>();
        app.Host.Files.FailEvery(step =>
        {
            threads.Enqueue((step, Environment.CurrentManagedThreadId));
            return false;
        });

        var saving = app.Inbox.LoadInbox();

        // The tap's own work leaves every recording to the worker: none is written yet, and the
        // design keeps its names until the files are on the disk.
        Assert.DoesNotContain(threads, t => t.Step.Path.Contains("Recordings", StringComparison.Ordinal) && t.Thread == ui);
        // The worker may have begun by now, so the check above asks which thread wrote and not
        // whether anything was written. The design has no recording name yet.
        Assert.Null(app.Stat.GetAffirmation(1));
        app.Settle();
        Assert.True(saving.IsCompleted);
        var recordingSteps = threads.Where(t => t.Step.Path.Contains("Recordings", StringComparison.Ordinal)).ToArray();
        // Ten recordings with at least three steps each, write, flush and move, make 30.
        Assert.True(recordingSteps.Length >= 30, "ten recordings are written, flushed and moved: " + recordingSteps.Length);
        Assert.All(recordingSteps, t => Assert.NotEqual(ui, t.Thread));
        Assert.Equal(["Calm Mind", "B", "A"], app.Names());
        Assert.Equal(10, app.Recordings().Length);
        // The files on disk and the ten names in the new item must be the same set. Both sides are
        // sorted because a folder listing need not follow the slots.
        Assert.Equal(app.Recordings().Order(), app.ReadInbox().Items[0].ToSchemaOrder().Skip(InboxSchema.FirstAffirmation).Take(10).Order());
    }

    /// <summary>
    /// The first name would break the XML if written as it is. "Relaxing" is eight letters of the
    /// Base64 alphabet, a multiple of four, so stored plainly it would pass for encoded text and be
    /// decoded into something else. Encoding both leaves no such doubt.
    /// </summary>
    [Theory]
    [InlineData("Tom & Jerry <3")]
    [InlineData("Relaxing")]
    public void NamesWithMarkupOrThatAreBase64AreStoredEncodedAndListedAsTyped(string name)
    {
        using var app = new InboxScreenApp();

        app.Save(name);

        Assert.Contains("<name>" + Base64Text.Encode(name) + "</name>", File.ReadAllText(app.InboxPath));
        Assert.Equal([name], app.RowNames());
    }

    /// <summary>
    /// The reader has to accept plain values beside encoded ones. None of these samples is valid
    /// Base64: "Evening" has seven letters, and the others contain a hyphen, a point or a colon or
    /// are a single digit. Saving "Morning" rewrites the whole file, which is when "Evening"
    /// becomes encoded.
    /// </summary>
    [Fact]
    public void AnOlderIndentedFileWithPlainTextValuesIsListedAndStoredAsBase64AtTheNextSave()
    {
        var values = InboxSamples.Values("Evening");
        var item = string.Concat(InboxSchema.Elements.Select((e, i) => $"\n      <{e}>{values[i]}</{e}>"));
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml",
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<solvenna>\n  <inbox>\n    <inboxitem>" + item + "\n    </inboxitem>\n  </inbox>\n</solvenna>\n"));

        app.OpenInbox();
        Assert.Equal(["Evening"], app.RowNames());
        app.Save("Morning");

        var text = File.ReadAllText(app.InboxPath);
        Assert.Contains("<name>" + Base64Text.Encode("Evening") + "</name>", text);
        // "Morning" took index 0, so "Evening" is now at 1. Comparing the full schema order shows
        // that no value was lost or reformatted, "0.3333333" included.
        Assert.Equal(InboxSamples.Values("Evening"), app.ReadInbox().Items[1].ToSchemaOrder());
    }

    /// <summary>
    /// Opening the inbox is enough, no save is needed. The file is moved and not copied, so the one
    /// without a user is gone afterwards and cannot be taken over a second time.
    /// </summary>
    [Fact]
    public void AnOlderInboxWithoutAUserBecomesTheUsersTheFirstTimeTheInboxIsShown()
    {
        using var app = new InboxScreenApp(layout: a => a.Write("inboxsettings.xml", InboxSamples.Document("Old")));

        app.OpenInbox();

        Assert.Equal(["Old"], app.RowNames());
        Assert.True(File.Exists(app.InboxPath));
        Assert.False(File.Exists(app.Data.File("inboxsettings.xml")));
    }

    [Fact]
    public void EditingRowThreeKeepsItsPlaceDateAndRecordingNamesAndTakesTheNewName()
    {
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", InboxSamples.Document("C", "B", "A")));
        app.OpenInbox();
        // Taken before the edit, to show later that the recording names did not follow the new
        // program name.
        var files = app.ReadInbox().Items[2];

        Assert.True(app.Host.Click("InboxObject#3/EditInboxObject1"));
        Assert.True(app.Stat.EditNow);
        // InboxObjectNum is the 1-based row, so 3 stands for index 2 in the file.
        Assert.Equal((3, "A"), (app.Stat.InboxObjectNum, app.Stat.SaveAudioName));
        Assert.True(app.Host.IsShown("EditForm"));
        // What the editor and the options screen do: new texts and recordings, a new name.
        for (var slot = 1; slot <= 10; slot++)
        {
            app.Recorder(slot).Clip = InboxScreenApp.Clip(slot, seed: 3);
        }
        app.Stat.Affirmationtext4 = "A new text";
        app.Stat.NewSaveAudioName = "A renamed";
        // Moves the clock away from the item's date. Without this, an edit that wrongly stamped
        // the current time could go unnoticed.
        app.Host.Device.SetLocalTime(new DateTime(2024, 4, 1, 9, 30, 0));
        app.Stat.SaveNow = true;
        // The write runs on a worker; the save ends here, where it confirms to the editor.
        var saving = app.Inbox.LoadInbox();
        // Frames are needed for the save to finish. The limit of 50 turns a save that never ends
        // into a failed assertion instead of a test that hangs.
        for (var i = 0; i < 50 && !saving.IsCompleted; i++)
        {
            app.Host.Frame();
        }

        Assert.True(saving.IsCompleted);
        Assert.True(app.Stat.SaveConfirm);
        Assert.Equal(["C", "B", "A renamed"], app.Names());
        var edited = app.ReadInbox().Items[2];
        Assert.Equal("03/05/2024 02:07 PM", edited.Datime);
        Assert.Equal("A new text", edited.Afft4);
        Assert.Equal(Enumerable.Range(1, 10).Select(files.Recording), Enumerable.Range(1, 10).Select(edited.Recording));
        Assert.All(Enumerable.Range(1, 10), slot => Assert.True(File.Exists(app.Data.File("Recordings/" + files.Recording(slot)))));
        // The edit set no sub-category, so these values must come from the item being edited. The
        // next check shows that the neighbour B kept every value.
        Assert.Equal(("A-SubCategoryid", "A-SubCategoryname"), (edited.Subcatid, edited.Subcat));
        Assert.Equal(InboxSamples.Values("B"), app.ReadInbox().Items[1].ToSchemaOrder());
    }

    /// <summary>
    /// "Calm Mind", "Calm mind" and "calm  MIND" all reduce to the stem calmmind once case and
    /// spaces are gone. The first save uses it plain, the second gets calmmind2 and the third
    /// calmmind3; newest first, the list reads 3, 2, plain.
    /// </summary>
    [Fact]
    public void ANewProgramWhoseNameGivesAStemInUseGetsNumberedRecordingsAndTheOldOnesStay()
    {
        using var app = new InboxScreenApp();
        app.Save("Calm Mind");
        var first = File.ReadAllBytes(app.Data.File("Recordings/calmmindAudioRecorder3.wav"));

        app.Design("Calm mind");
        // Set after Design, which fills the recorders itself. The other seed gives this clip
        // different bytes, so the comparison below can tell the two files apart.
        app.Recorder(3).Clip = InboxScreenApp.Clip(3, seed: 9);
        app.Stat.SaveNow = true;
        // With SaveNow set, opening the inbox carries out the second save.
        app.OpenInbox();
        app.Save("calm  MIND");

        var items = app.ReadInbox().Items;
        Assert.Equal(["calmmind3AudioRecorder3.wav", "calmmind2AudioRecorder3.wav", "calmmindAudioRecorder3.wav"], items.Select(i => i.Recording(3)));
        Assert.Equal(first, File.ReadAllBytes(app.Data.File("Recordings/calmmindAudioRecorder3.wav")));
        Assert.NotEqual(first, File.ReadAllBytes(app.Data.File("Recordings/calmmind2AudioRecorder3.wav")));
        Assert.Equal(30, app.Recordings().Length);
    }

    // Recordings/ is shared by every account and guest of the device, and a deleted program's
    // recordings stay there for its backups: a new program never writes over any of them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewProgramNeverWritesOverARecordingAlreadyOnTheDevice(bool guest)
    {
        const string other = "another account's voice";
        using var app = new InboxScreenApp(guest: guest, layout: a => a.Write("Recordings/calmmindAudioRecorder3.wav", other));

        app.Save("Calm Mind");

        Assert.Equal(other, File.ReadAllText(app.Data.File("Recordings/calmmindAudioRecorder3.wav")));
        // The file that was already there and the ten new ones.
        Assert.Equal(11, app.Recordings().Length);
        Assert.Contains("calmmind2AudioRecorder3.wav", app.Recordings());
        // A guest has no inbox file to read the name from, so it is taken from the design.
        Assert.Equal("calmmind2AudioRecorder3.wav", guest ? app.Stat.Affirmation3 : app.ReadInbox().Items[0].Recording(3));
    }

    /// <summary>
    /// A guest's program lives in the design alone: the recordings go to disk, but no inbox file is
    /// made. The single row therefore plays from Stat, which must keep its names and volumes after
    /// the save instead of being reset.
    /// </summary>
    [Fact]
    public void AGuestsSaveWritesTheRecordingsAndShowsOneRowThatPlaysTheDesign()
    {
        using var app = new InboxScreenApp(guest: true);

        app.Save("Guest Calm");

        Assert.Equal(["Guest Calm"], app.RowNames());
        Assert.Empty(Directory.GetFiles(app.Data.Path, "*inboxsettings*.xml"));
        Assert.Equal(10, app.Recordings().Length);
        Assert.True(app.Host.IsShown("InboxObject#1"));
        Assert.False(app.Host.IsShown("YourInboxForm/OpenRestore"));
        Assert.Equal(YourInboxControls.GuestSubtitle, app.Host.Get<Label>("YourInboxForm/Subtitle").Text);

        Assert.True(app.Host.Click("InboxObject#1/PlayInboxObject1"));

        var player = app.Host.Get<Solvenna.Core.Player.PlayControl>("PlayScript");
        Assert.True(app.Host.IsShown("PlayForm"));
        Assert.Equal(("Guest Calm", 1, "guestcalmAudioRecorder10.wav"), (player.SaveAudioName, player.InboxObjectNum, player.Affirmation10));
        Assert.Equal((0.8f, 0.9f, 0.4f), (player.InductionVolume, player.AffirmationVolume, player.MusicVolume));
        Assert.Null(player.selectedCategoryid);
        Assert.Equal(InboxDate.Format(app.Host.Device.UtcNow), player.objectdatetime);
    }

    /// <summary>
    /// Recordings come before the inbox file, so a failure among them must leave the inbox as it
    /// was and make no backup. The design and its clips stay, so the user can save again without
    /// recording anew.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordingThatCannotBeWrittenStopsTheSaveWithAMessageAndKeepsTheDesign(bool guest)
    {
        using var app = new InboxScreenApp(guest: guest, layout: a => a.Write("7inboxsettings.xml", InboxSamples.Document("A")));
        var before = File.ReadAllText(app.InboxPath);
        // Recordings are first written as .tmp files and then moved into place. Failing the fourth
        // write means that earlier ones have succeeded, and the empty checks below require that
        // nothing of them remains.
        app.Host.Files.FailOn(s => s.Operation == FileOperation.Write && s.Path.EndsWith(".tmp", StringComparison.Ordinal), occurrence: 4, FileFault.OutOfSpace);

        app.Save("Calm");

        Assert.Equal(before, File.ReadAllText(app.InboxPath));
        Assert.Empty(app.Backups());
        Assert.Empty(app.Recordings());
        Assert.Empty(app.Leftovers());
        Assert.Equal(InboxMessages.RecordingsNotSaved("The device is full."), app.Status);
        // A guest's row would have nothing to play.
        Assert.Equal(guest ? [] : ["A"], app.RowNames());
        Assert.Equal("Calm", app.Stat.SaveAudioName);
        Assert.NotNull(app.Recorder(1).Clip);
    }

    /// <summary>
    /// Rewriting the file from what could be read would lose the rest for good, so the save is
    /// refused before any recording is written.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnInboxThatCannotBeReadCompletelyIsNeverWrittenOverAndNoRecordingIsWritten(bool damagedItem)
    {
        // The first document loses the name of A, which leaves B readable; the second breaks off
        // inside an item, so nothing can be listed.
        var document = damagedItem
            ? InboxSamples.Document("B", "A").Replace("<name>" + Base64Text.Encode("A") + "</name>", string.Empty, StringComparison.Ordinal)
            : "<solvenna><inbox><inboxitem>";
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", document));

        app.Save("Calm");

        Assert.Equal(document, File.ReadAllText(app.InboxPath));
        Assert.Empty(app.Backups());
        Assert.Empty(app.Recordings());
        Assert.Equal(InboxMessages.NotSavedUnreadable, app.Status);
        Assert.Equal(damagedItem ? ["B"] : [], app.RowNames());
    }

    /// <summary>
    /// A backup holds the inbox as it stood before the save that moved it: A alone first, then B
    /// and A. Both moves fall in 02:07 PM, so the second needs a number, or it would meet the name
    /// of the first.
    /// </summary>
    [Fact]
    public void TwoSavesWithinOneMinuteLeaveThePlainBackupAndANumberedOne()
    {
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", InboxSamples.Document("A")));

        app.Save("B");
        app.Host.Run(20);
        app.Save("C");

        var backups = app.Backups();
        Assert.Equal(2, backups.Length);
        Assert.Equal("7inboxsettings_03-05-2024_02-07_PM.xml", backups[0]);
        Assert.Matches("^7inboxsettings_03-05-2024_02-07_PM_[0-9]{1,3}\\.xml$", backups[1]);
        Assert.Equal(["A"], InboxSamples.Names(InboxReader.ReadFile(LocalFileSystem.Instance, app.Data.File("Backup/" + backups[0]))));
        Assert.Equal(["B", "A"], InboxSamples.Names(InboxReader.ReadFile(LocalFileSystem.Instance, app.Data.File("Backup/" + backups[1]))));
    }

    /// <summary>
    /// WriteStat returns the text it was given with one item added, and takes the date from its
    /// argument. The name is SaveAudioName for a new program and NewSaveAudioName when EditNow is
    /// set.
    /// </summary>
    [Fact]
    public void TheItemWriterAppendsTheDesignAsOneItemUnderItsNewNameWhenEdited()
    {
        using var app = new InboxScreenApp();
        app.Design("Tom & Jerry <3");

        var text = app.Inbox.WriteStat("<x/>", "03/05/2024 02:07 PM");
        app.Stat.EditNow = true;
        app.Stat.NewSaveAudioName = "Renamed";
        var renamed = app.Inbox.WriteStat(string.Empty, "01/01/2020 09:00 AM");

        Assert.StartsWith("<x/><inboxitem><name>" + Base64Text.Encode("Tom & Jerry <3") + "</name>", text);
        // text[4..] cuts off the four characters of "<x/>", so that header, item and footer form a
        // document the reader can parse.
        var item = InboxReader.Parse(InboxDocument.Header + text[4..] + InboxDocument.Footer).Items.Single();
        Assert.Equal((app.Stat.Design with { Name = "Tom & Jerry <3", Date = "03/05/2024 02:07 PM" }).ToItem().ToSchemaOrder(), item.ToSchemaOrder());
        var edited = InboxReader.Parse(InboxDocument.Header + renamed + InboxDocument.Footer).Items.Single();
        Assert.Equal(("Renamed", "01/01/2020 09:00 AM"), (edited.Name, edited.Datime));
    }
}
