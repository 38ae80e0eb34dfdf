/*
 * Drives the item editor through the scene, by clicks, slider values, the back key and passing
 * time, and checks the outcome in the forms shown, the state record behind Stat and the files on
 * disk. Each test starts its own app over the shared server, lays out its programs first, and then
 * opens an edit by its row, counted from 1. A save is clicked and time is run on before its result
 * is read. The draft tests start a second app while the first is still open, so the second sees
 * only what reached the disk. Small helpers hold the click paths that several tests share, and
 * they assert the form they end on or the state they leave.
 */
using Solvenna.Core.Design;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>The item editor against the real service: saving in place, leaving it, and its ways to the design screens and back.</summary>
public sealed class ItemEditorTests(EditorServer server) : IClassFixture<EditorServer>
{
    /// <summary>
    /// The edited program is the middle one of three and carries a date of its own, so a save that
    /// moved it to the front or the end, or stamped it with the current time, would fail here.
    /// </summary>
    [Fact]
    public void SavingAnEditKeepsItsPlaceAndDateAndSaysSo()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"), EditorApp.Program("Calm Evening", date: "02/29/2024 11:45 PM"), EditorApp.Program("Sunday"));
        app.Edit(2);
        Assert.Equal("Calm Evening", app.Host.Get<Label>("EditForm/EditText").Text);
        Assert.Equal("Breath by Breath", app.Host.Get<Label>("EditForm/EditInductions/InductionTitle").Text);

        Assert.True(app.Host.Click("EditForm/EditOptions"));
        app.Host.Get<Slider>("OptionsForm/AffirmationVolume").Value = 0.25f;
        Assert.True(app.Host.Click("OptionsForm/OptionsHome"));
        Assert.True(app.Host.IsShown("EditForm"));
        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        // A save's inbox write goes to a worker and what waits for it finishes in a later frame,
        // so checks made right after the click could still see the old state.
        app.Host.Run(0.1);

        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.False(app.Host.IsShown("EditForm"));
        Assert.Equal(editControls.SavedMessage, app.Host.Get<Label>("EditForm/EditText").Text);
        Assert.Equal(editControls.SavedMessage, app.Status);
        var items = app.ReadInbox().Items;
        Assert.Equal(["Morning", "Calm Evening", "Sunday"], items.Select(i => i.Name));
        Assert.Equal(("0.25", "02/29/2024 11:45 PM"), (items[1].Avol, items[1].Datime));
        // The file name is the program's name in lower case without its space, then the slot:
        // "Calm Evening" and slot 4 give calmeveningAudioRecorder4.wav. A volume change must leave
        // this reference as it was.
        Assert.Equal("calmeveningAudioRecorder4.wav", items[1].Aff4);
        // The layout leaves no backup behind, so the one found here comes from this single save.
        Assert.Single(app.Backups());
        Assert.Equal("Calm Evening", app.Host.Find("InboxObject#2/AudioName1")!.Get<TextInput>()!.Text);
        Assert.False(app.Stat.EditNow);
        Assert.False(app.Stat.SaveConfirm);
    }

    // A merge puts the received programs first while the edit lasts: the edited program is no
    // longer in its row, and a received one of the same name stands there instead.
    [Fact]
    public void AnEditSavedAfterAMergeLandsOnItsOwnItemWhereverItMoved()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"), EditorApp.Program("Calm Evening", date: "02/29/2024 11:45 PM"), EditorApp.Program("Sunday"));
        app.Edit(2);
        Assert.True(app.Host.Click("EditForm/EditOptions"));
        app.Host.Get<Slider>("OptionsForm/AffirmationVolume").Value = 0.25f;
        Assert.True(app.Host.Click("OptionsForm/OptionsHome"));

        // The merge runs between the change and the save, so the editor still holds row 2 from
        // before while the file has two more programs in front.
        Merge(app, EditorApp.Program("Gift", date: "03/01/2024 09:00 AM"), EditorApp.Program("Calm Evening", date: "03/02/2024 10:00 AM", avol: "0.9"));
        Assert.Equal(["Gift", "Calm Evening", "Morning", "Calm Evening", "Sunday"], app.ReadInbox().Items.Select(i => i.Name));
        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        app.Host.Run(0.1);

        Assert.Equal(editControls.SavedMessage, app.Status);
        var items = app.ReadInbox().Items;
        Assert.Equal(["Gift", "Calm Evening", "Morning", "Calm Evening", "Sunday"], items.Select(i => i.Name));
        // The received program is as it came; the user's own carries the edit and keeps its date.
        Assert.Equal(("0.9", "03/02/2024 10:00 AM"), (items[1].Avol, items[1].Datime));
        // The edited program stood at index 1 and two programs came in before it, so it is now at
        // index 3. Going by the remembered row, or by the first item of that name, would have
        // written the edit into items[1].
        Assert.Equal(("0.25", "02/29/2024 11:45 PM"), (items[3].Avol, items[3].Datime));
        Assert.Equal("calmeveningAudioRecorder4.wav", items[3].Aff4);
    }

    /// <summary>
    /// The replacement has the same name in the same row but another date, so it does not count as
    /// the edited program. The save is refused, and both the edit and its changed volume stay in
    /// the state record, so the user loses nothing.
    /// </summary>
    [Fact]
    public void AnEditWhoseItemIsGoneSaysSoWritesNothingAndStaysOnScreen()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"), EditorApp.Program("Calm Evening", date: "02/29/2024 11:45 PM"));
        app.Edit(2);
        Assert.True(app.Host.Click("EditForm/EditOptions"));
        app.Host.Get<Slider>("OptionsForm/AffirmationVolume").Value = 0.25f;
        Assert.True(app.Host.Click("OptionsForm/OptionsHome"));
        // The inbox is replaced meanwhile (a restore, another device's import) by one without it,
        // with the same name in its row.
        File.WriteAllText(app.InboxPath, InboxDocument.Text([EditorApp.Program("Morning"), EditorApp.Program("Calm Evening", date: "03/02/2024 10:00 AM")]));
        // Both the text and the backup count are taken after the replacement, so the comparisons
        // below show what the save did and not what the replacement did.
        var before = File.ReadAllText(app.InboxPath);
        var backups = app.Backups().Length;

        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        app.Host.Run(0.1);

        Assert.Equal(EditedItem.Gone, app.Info);
        Assert.NotEqual(editControls.SavedMessage, app.Status);
        Assert.True(app.Host.IsShown("EditForm"));
        Assert.True(app.Stat.EditNow);
        Assert.Equal(0.25f, app.Stat.AffirmationVolume);
        Assert.Equal(before, File.ReadAllText(app.InboxPath));
        Assert.Equal(backups, app.Backups().Length);
    }

    /// <summary>
    /// Merges the given programs into the signed-in user's inbox by way of a document in the data
    /// directory. The result comes back from the call itself, so once this returns the file holds
    /// the received programs, while an open edit knows nothing of it yet.
    /// </summary>
    private static void Merge(EditorApp app, params InboxItems[] received)
    {
        var document = app.Data.File("received.xml");
        File.WriteAllText(document, InboxDocument.Text(received));
        var merged = InboxMerge.Of(app.Host.Platform).Merge(app.Stat.userID, document, [], MergeMode.Merge, MergeSource.Share);
        Assert.True(merged.Done, merged.Status + " " + merged.Detail);
    }

    // A back button's target, whether a save has just completed, and where that leads: the save
    // question keeps the edit; the inbox ends it and resets the design; any other form ends it
    // and keeps the design; after a save every way leads to the inbox.
    [Theory]
    [InlineData("EditSaveForm", false, "EditSaveForm", true, true)]
    [InlineData("YourInboxForm", false, "YourInboxForm", false, false)]
    [InlineData("HomeForm", false, "HomeForm", false, true)]
    [InlineData("EditSaveForm", true, "YourInboxForm", false, false)]
    public void BackFormLeadsByItsTargetAndWhetherTheSaveCompleted(string target, bool saved, string shown, bool editing, bool designKept)
    {
        using var app = new EditorApp(server);
        // The technique volume of 0.9 differs from the 0.6 of a reset design, so reading it back
        // later tells whether the design was kept or reset.
        app.LayOut(EditorApp.Program("Morning", ivol: "0.9"));
        app.Edit(1);
        var before = File.ReadAllText(app.InboxPath);
        var back = app.Button("EditForm/EditClose");
        // The target and the flag are set on the button by hand, so all four cases are reached
        // without a real save, and the inbox file must stay as it is even where a save counts as
        // completed.
        back.Openform = app.Host.Find(target);
        back.ConfirmHome = saved;
        // A changed edit: an unchanged one never asks the save question.
        app.Stat.AffirmationVolume = 0.25f;

        back.BackForm();

        Assert.True(app.Host.IsShown(shown));
        Assert.False(app.Host.IsShown("EditForm"));
        Assert.Equal(editing, app.Stat.EditNow);
        // InboxObjectNum holds the row being edited, counted from 1, and goes back to 0 when the
        // edit ends.
        Assert.Equal(editing ? 1 : 0, app.Stat.InboxObjectNum);
        // The flag must be down after every way out. If it stayed up, the next press of this
        // button would lead to the inbox whatever its target.
        Assert.False(back.ConfirmHome);
        if (shown != "YourInboxForm")
        {
            // The caption is emptied even when the save question keeps the edit going; returning
            // from the question to the editor fills it again.
            Assert.Equal(string.Empty, app.Host.Get<Label>("EditForm/EditText").Text);
        }
        Assert.Equal(designKept ? (0.9f, "Breath by Breath") : (0.6f, string.Empty), (app.Stat.InductionVolume, app.Stat.selectedInductiontitle));
        Assert.Equal(before, File.ReadAllText(app.InboxPath));
        if (!designKept)
        {
            // A reset covers more than the titles: the three volumes return to their starting
            // values and the ten recorders are emptied, so nothing of this program can slip into
            // the next design.
            Assert.Equal((0.6f, 0.5f, 0.3f), (app.Stat.InductionVolume, app.Stat.AffirmationVolume, app.Stat.MusicVolume));
            Assert.All(Enumerable.Range(1, 10), n => Assert.Null(app.Recorder(n).Clip));
            Assert.Equal(["Morning"], app.Host.Find("YourInboxForm/InboxScroll/InboxContent")!.Children.Where(r => r.ActiveSelf)
                .Select(r => r.Child("AudioName1")!.Get<TextInput>()!.Text));
        }
    }

    /// <summary>
    /// Takes the three answers to the question in turn within one app: back to the editor, leave
    /// without saving, and save. The edit has to survive the first, while the other two end it.
    /// </summary>
    [Fact]
    public void TheSaveQuestionSavesLeavesWithoutSavingOrGoesBackToTheEditor()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"));
        app.Edit(1);
        var before = File.ReadAllText(app.InboxPath);
        // The change is needed for the question to come up at all, since an unchanged edit is left
        // without asking.
        ChangeAffirmationVolume(app, 0.25f);

        app.Host.HoldBack(0.1);
        Assert.True(app.Host.IsShown("EditSaveForm"));
        app.Host.Run(2.1);
        app.Host.HoldBack(0.1);
        Assert.True(app.Host.IsShown("EditForm"), "the back key on the question goes back to the editor");
        Assert.Equal("Morning", app.Host.Get<Label>("EditForm/EditText").Text);
        Assert.True(app.Stat.EditNow);

        Assert.True(app.Host.Click("EditForm/EditClose"));
        Assert.True(app.Host.Click("EditSaveForm/DiscardChanges"));
        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.False(app.Stat.EditNow);
        Assert.Equal(before, File.ReadAllText(app.InboxPath));

        // Leaving without saving ended the edit and dropped its change, so the program is opened
        // again from its row and the volume is moved once more.
        Assert.True(app.Host.Click("InboxObject#1/EditInboxObject1"));
        ChangeAffirmationVolume(app, 0.25f);
        Assert.True(app.Host.Click("EditForm/EditClose"));
        Assert.True(app.Host.Click("EditSaveForm/SaveEditOK"));
        app.Host.Run(0.1);
        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.False(app.Host.IsShown("EditSaveForm"));
        Assert.Equal(editControls.SavedMessage, app.Status);
        Assert.Equal("0.25", app.ReadInbox().Items.Single().Avol);
        // One backup after both rounds shows that only the accepted save wrote the inbox.
        Assert.Single(app.Backups());
    }

    // Leaving an edit that changed nothing (nothing touched, or a volume moved and put back, or
    // the same name given again) asks nothing, by the back button or the back key, and writes
    // nothing; the inbox shows again with the edit ended.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void LeavingAnUnchangedEditAsksNothingAndWritesNothing(bool touched, bool byKey)
    {
        using var app = new EditorApp(server);
        // The volume of 0.8 is the value the touched cases put back, so moving the slider to 0.25
        // and then to 0.8 ends where the program began.
        app.LayOut(EditorApp.Program("Morning", avol: "0.8"), EditorApp.Program("Sunday"));
        app.Edit(1);
        var before = File.ReadAllText(app.InboxPath);
        if (touched)
        {
            ChangeAffirmationVolume(app, 0.25f);
            ChangeAffirmationVolume(app, 0.8f);
            app.Stat.NewSaveAudioName = "Morning";
            // The visit to the designer, with time for the recordings to load, shows that filling
            // the recorders from the program's own files does not count as a change.
            Assert.True(app.Host.Click("EditForm/EditAffirmations"));
            app.Host.Run(0.5);
            Assert.True(app.Host.Click("DesignForm/DesignHome"));
            Assert.True(app.Host.IsShown("EditForm"));
        }

        if (byKey)
        {
            app.Host.HoldBack(0.1);
        }
        else
        {
            Assert.True(app.Host.Click("EditForm/EditClose"));
        }

        Assert.False(app.Host.IsShown("EditSaveForm"));
        Assert.False(app.Host.IsShown("EditForm"));
        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.False(app.Stat.EditNow);
        Assert.Equal(before, File.ReadAllText(app.InboxPath));
        // Comparing the text alone would miss a save that wrote the same document again; the
        // missing backup covers that.
        Assert.Empty(app.Backups());
    }

    // Each change a save would write asks the question before the edit is left.
    [Theory]
    [InlineData("volume")]
    [InlineData("name")]
    [InlineData("text")]
    [InlineData("take")]
    public void LeavingAChangedEditAsksTheSaveQuestion(string change)
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"));
        app.Edit(1);
        // The name and the text are set straight in the state record, because only the comparison
        // made on leaving is under test. The volume and the take go through their screens.
        switch (change)
        {
            case "volume":
                ChangeAffirmationVolume(app, 0.25f);
                break;
            case "name":
                app.Stat.NewSaveAudioName = "Morning Light";
                break;
            case "text":
                app.Stat.SetAffirmationText(4, "I breathe out slowly.");
                break;
            default:
                // A retake keeps the slot's file name: only the recorder knows it is new.
                app.OpenDesigner();
                Assert.True(app.Host.Click("DesignForm/LibraryDesign/Affirmation3/Record3"));
                Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
                app.Host.Run(1.5);
                Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
                Assert.True(app.Host.Click("RecordAudioForm/RecordClose"));
                Assert.True(app.Host.Click("DesignForm/DesignHome"));
                Assert.Equal("morningAudioRecorder3.wav", app.Stat.GetAffirmation(3));
                break;
        }

        Assert.True(app.Host.Click("EditForm/EditClose"));

        Assert.True(app.Host.IsShown("EditSaveForm"));
        Assert.True(app.Stat.EditNow);
    }

    /// <summary>
    /// Moves the affirmation volume through the options screen. The editor must be on screen when
    /// this is called, and it is on screen again afterwards, so calls can follow one another within
    /// one edit.
    /// </summary>
    private static void ChangeAffirmationVolume(EditorApp app, float volume)
    {
        Assert.True(app.Host.Click("EditForm/EditOptions"));
        app.Host.Get<Slider>("OptionsForm/AffirmationVolume").Value = volume;
        Assert.True(app.Host.Click("OptionsForm/OptionsHome"));
        Assert.True(app.Host.IsShown("EditForm"));
    }

    // Each design screen opened from the editor leads back to it, by its button and by the back
    // key, and the edit goes on.
    [Theory]
    [InlineData("EditInductions", "InductionsForm", "InductionsForm/InductionHome")]
    [InlineData("EditMusic", "MusicForm", "MusicForm/MusicHome")]
    [InlineData("EditLibrary", "OurLibraryForm", "OurLibraryForm/LibraryBack")]
    [InlineData("EditAffirmations", "DesignForm", "DesignForm/DesignHome")]
    [InlineData("EditOptions", "OptionsForm", "OptionsForm/OptionsHome")]
    public void EveryDesignScreenReturnsToTheEditorByItsButtonAndByTheBackKey(string opener, string screen, string button)
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"));
        app.Edit(1);

        // Both ways back are tried in the same edit, so the second round also shows that the first
        // return left the editor fit to open the screen again.
        foreach (var byKey in new[] { false, true })
        {
            Assert.True(app.Host.Click("EditForm/" + opener));
            Assert.True(app.Host.IsShown(screen));
            Assert.False(app.Host.IsShown("EditForm"));
            // The designer's way back checks the design, whose recordings load a frame or more later.
            Assert.True(app.Host.RunUntil(() => screen != "DesignForm" || Enumerable.Range(1, 10).All(n => app.Recorder(n).Clip is not null), 5));
            if (byKey)
            {
                app.Host.HoldBack(0.1);
                app.Host.Run(2);
            }
            else
            {
                Assert.True(app.Host.Click(button));
            }

            Assert.True(app.Host.IsShown("EditForm"), screen + (byKey ? " by the back key" : " by its button"));
            Assert.False(app.Host.IsShown(screen));
            Assert.True(app.Stat.EditNow);
            // The row number has to survive the visit along with EditNow, because it says which
            // program is under edit.
            Assert.Equal(1, app.Stat.InboxObjectNum);
        }
    }

    [Fact]
    public void TechniqueAndMusicChosenWhileEditingReturnToTheEditorAndAreSaved()
    {
        using var app = new EditorApp(server);
        // The program starts with choices 1 and 2 and the test picks buttons 3 and 4, so both
        // values really change.
        app.LayOut(EditorApp.Program("Morning", technique: 1, music: 2));
        app.Edit(1);

        Assert.True(app.Host.Click("EditForm/EditInductions"));
        Assert.Equal("Editor", app.Host.Get<Button>("InductionsForm/InductionHome").Caption);
        Assert.True(app.Host.Click("InductionButton#3"));
        Assert.True(app.Host.Click("PreviewForm/SelectInduction"));
        Assert.True(app.Host.IsShown("EditForm"));
        Assert.True(app.Host.Click("EditForm/EditMusic"));
        Assert.False(app.Host.IsShown("MusicForm/MusicBack"));
        Assert.True(app.Host.Click("MusicForm/InductionButton#4"));
        // The preview's one select button serves music as well as techniques, and in an edit it
        // leads back to the editor instead of on to the next design step.
        Assert.True(app.Host.Click("PreviewForm/SelectInduction"));
        Assert.True(app.Host.IsShown("EditForm"));
        Assert.Equal(("A Quiet Garden", "Morning Light"),
            (app.Host.Get<Label>("EditForm/EditInductions/InductionTitle").Text, app.Host.Get<Label>("EditForm/EditMusic/MusicTitle").Text));
        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        app.Host.Run(0.1);

        var item = app.ReadInbox().Items.Single();
        // The title and the file are checked together for each choice, because a save that took
        // only the new title would show one recording and play another.
        Assert.Equal(("A Quiet Garden", "audio/inductions/quiet-garden.wav", "Morning Light", "morning-light.ogg"), (item.Ititle, item.Iurl, item.Mtitle, item.Music));
        Assert.Equal("Morning affirmation 3", item.Afft3);
        // What the edit did not touch, here a text and the date, is still the program's own.
        Assert.Equal(EditorApp.Date, item.Datime);
    }

    [Fact]
    public void ALibrarySetChosenWhileEditingReplacesTheTextsAndKeepsTheRecordings()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"));
        app.Edit(1);

        Assert.True(app.Host.Click("EditForm/EditLibrary"));
        var choice = app.Host.Find("DropDownSel#2")!.Get<Dropdown>()!;
        // Setting the value stands for the user's choice in the list, and that alone opens the
        // designer with the chosen set.
        choice.Value = choice.Options.IndexOf("Restful Sleep");
        Assert.True(app.Host.IsShown("DesignForm"));
        Assert.True(app.Host.RunUntil(() => Enumerable.Range(1, 10).All(n => app.Recorder(n).Clip is not null), 5));
        var slot1 = app.Host.Get<TextInput>("DesignForm/LibraryDesign/Affirmation1/Record1/Affirmation1").Text;
        // The wording of the set belongs to the service, so the test asks only that the text is
        // neither the program's old one nor empty.
        Assert.NotEqual("Morning affirmation 1", slot1);
        Assert.NotEqual(string.Empty, slot1);
        Assert.Equal("Editor", app.Host.Get<Button>("DesignForm/DesignHome").Caption);
        Assert.False(app.Host.IsShown("DesignForm/DesignBack"));

        Assert.True(app.Host.Click("DesignForm/DesignHome"));
        Assert.True(app.Host.IsShown("EditForm"));
        // Back in the designer the slots are as the library left them, not read again from the files.
        Assert.True(app.Host.Click("EditForm/EditAffirmations"));
        // Half a second gives a reading of the program's files, if one were started, time to
        // finish and overwrite the slot. Without the wait the next check could pass too early.
        app.Host.Run(0.5);
        Assert.Equal(slot1, app.Host.Get<TextInput>("DesignForm/LibraryDesign/Affirmation1/Record1/Affirmation1").Text);
    }

    [Fact]
    public void ARecordingMadeWhileEditingOutlivesAVisitToTheOptionsAndIsSaved()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"));
        var before = app.RecordingBytes("morningAudioRecorder3.wav");
        app.Edit(1);
        app.OpenDesigner();

        Assert.True(app.Host.Click("DesignForm/LibraryDesign/Affirmation3/Record3"));
        Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
        app.Host.Run(1.5);
        Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
        // The take is prepared off the UI thread and is the slot's a few frames later.
        app.Host.Run(0.05);
        var fresh = app.Recorder(3).Clip;
        // The recorder ran for 1.5 seconds between the two clicks, and a tenth either way is
        // allowed for where frames begin and end.
        Assert.InRange(fresh!.Length, 1.4, 1.6);
        Assert.True(app.Host.Click("RecordAudioForm/RecordClose"));
        Assert.True(app.Host.Click("DesignForm/DesignHome"));
        Assert.True(app.Host.Click("EditForm/EditOptions"));
        Assert.True(app.Host.Click("OptionsForm/OptionsHome"));
        app.OpenDesigner();
        app.Host.Run(0.5);
        // Being the same object matters here: a clip read again from the program's file would be
        // another one, and the new take would be gone.
        Assert.Same(fresh, app.Recorder(3).Clip);
        Assert.True(app.Host.Click("DesignForm/DesignHome"));
        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        app.Host.Run(0.1);

        Assert.Equal(editControls.SavedMessage, app.Status);
        Assert.Equal("morningAudioRecorder3.wav", app.ReadInbox().Items.Single().Aff3);
        var after = app.RecordingBytes("morningAudioRecorder3.wav");
        Assert.NotEqual(before, after);
        // At 44100 samples a second and two bytes a sample, 1.5 seconds after the 44-byte header
        // come to 132344 bytes. The range from 1.4 to 1.6 seconds runs from 123524 to 141164.
        Assert.InRange(after.Length, 44 + (2 * 44100 * 1.4), 44 + (2 * 44100 * 1.6));
        // Slot 2 was not recorded again, so it keeps the 2000 samples of the layout, which make
        // 4044 bytes.
        Assert.Equal(TestAudioLength(2000), app.RecordingBytes("morningAudioRecorder2.wav").Length);
    }

    /// <summary>
    /// Opens the draft store of the app's signed-in user over the real file system, so the test
    /// reads what is on the disk; guest is fixed to false, so it does not fit an app started as a
    /// guest.
    /// </summary>
    private static DraftStore DraftOf(EditorApp app) => DraftStore.For(LocalFileSystem.Instance, app.Data.Path, app.Stat.userID, guest: false);

    // The first app is never closed: the second start finds the edit's draft as a crash left it.
    [Fact]
    public void ATakeRecordedWhileEditingComesBackAfterACrashAndIsSavedIntoTheEditedProgram()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"), EditorApp.Program("Sunday"));
        var kept = app.RecordingBytes("sundayAudioRecorder2.wav");
        app.Edit(2);
        app.OpenDesigner();
        Assert.False(app.Host.IsShown("DesignForm/DraftPrompt"));
        Assert.True(app.Host.Click("DesignForm/LibraryDesign/Affirmation3/Record3"));
        app.Host.Get<TextInput>("RecordAudioForm/RecordAffirmationTextBox").Text = "A new third line.";
        Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
        app.Host.Run(1.5);
        Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
        // A clip has a path only once its take is in a file. The run after this leaves time for
        // the draft document too, which is read from the disk just below.
        Assert.True(app.Host.RunUntil(() => TakeFiles.PathOf(app.Recorder(3).Clip!) is not null, 5), "the take never reached the draft");
        app.Host.Run(0.6);
        var take = File.ReadAllBytes(TakeFiles.PathOf(app.Recorder(3).Clip!)!);
        var draft = System.Text.Json.JsonSerializer.Deserialize<RecordingDraft>(File.ReadAllText(DraftOf(app).DraftPath))!;
        // The draft notes the program's name and its row counted from 1, which lets the next start
        // offer it as a continued edit and not as a new program.
        Assert.Equal(("Sunday", 2), (draft.Edit?.Name, draft.Edit?.Row));

        using var next = app.StartAgain();
        next.Edit(2);
        next.OpenDesigner();
        Assert.True(next.Host.IsShown("DesignForm/DraftPrompt"));
        Assert.Equal(DesignMessages.ContinueEdit, next.Host.Get<Label>("DesignForm/DraftPrompt/Question").Text);
        Assert.True(next.Host.Click("DesignForm/DraftPrompt/ContinueDraft"));
        Assert.True(next.Host.RunUntil(() => next.Recorder(3).Clip is { } clip && TakeFiles.PathOf(clip) is not null, 5), "the take never came back");
        Assert.Equal(take, File.ReadAllBytes(TakeFiles.PathOf(next.Recorder(3).Clip!)!));
        Assert.Equal("A new third line.", next.Host.Get<TextInput>("DesignForm/LibraryDesign/Affirmation3/Record3/Affirmation3").Text);
        // The slots the edit did not record again keep the program's own recordings.
        Assert.NotNull(next.Recorder(2).Clip);
        Assert.True(next.Host.Click("DesignForm/DesignHome"));
        Assert.True(next.Host.Click("EditForm/SaveChanges"));
        next.Host.Run(0.1);

        Assert.Equal(editControls.SavedMessage, next.Status);
        var items = next.ReadInbox().Items;
        Assert.Equal(["Morning", "Sunday"], items.Select(i => i.Name));
        // The saved recording equals, byte for byte, the take read before the restart, so neither
        // the draft nor the save changed its sound.
        Assert.Equal(take, next.RecordingBytes(items[1].Aff3!));
        Assert.Equal(kept.Length, next.RecordingBytes("sundayAudioRecorder2.wav").Length);
        Assert.False(Directory.Exists(DraftOf(next).Directory), "the draft outlived the save");
    }

    /// <summary>
    /// Records 1.5 seconds into one slot and returns to the designer, which must be open at the
    /// call. A null text leaves the slot's text alone. It ends only when the take is in a file and
    /// the draft has had time to be written, so a caller may read the draft or start a second app
    /// at once.
    /// </summary>
    private static void RecordTake(EditorApp app, int slot, string? text = null)
    {
        Assert.True(app.Host.Click($"DesignForm/LibraryDesign/Affirmation{slot}/Record{slot}"));
        if (text is not null)
        {
            app.Host.Get<TextInput>("RecordAudioForm/RecordAffirmationTextBox").Text = text;
        }
        Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
        app.Host.Run(1.5);
        Assert.True(app.Host.Click("RecordAudioForm/RecordButton"));
        Assert.True(app.Host.RunUntil(() => app.Recorder(slot).Clip is { } clip && TakeFiles.PathOf(clip) is not null, 5), "the take never reached the draft");
        Assert.True(app.Host.Click("RecordAudioForm/RecordClose"));
        app.Host.Run(0.6);
    }

    /// <summary>
    /// Goes from the home form to the designer of a new program by way of the first technique. The
    /// home form must be on screen, so a test that comes from the inbox has to go home first.
    /// </summary>
    private static void OpenNewDesign(EditorApp app)
    {
        Assert.True(app.Host.Click("HomeForm/OpenInductions"));
        Assert.True(app.Host.Click("InductionButton#1"));
        Assert.True(app.Host.Click("PreviewForm/SelectInduction"));
        Assert.True(app.Host.Click("ChooseForm/OpenDesign"));
    }

    // An edit's draft met on a new program's design is offered as a new program: nothing of it is lost.
    [Fact]
    public void AnEditsDraftMetOnANewDesignContinuesAsANewProgram()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Sunday"));
        app.Edit(1);
        app.OpenDesigner();
        RecordTake(app, 3, "A new third line.");
        var take = File.ReadAllBytes(TakeFiles.PathOf(app.Recorder(3).Clip!)!);

        using var next = app.StartAgain();
        OpenNewDesign(next);
        Assert.True(next.Host.IsShown("DesignForm/DraftPrompt"));
        Assert.Equal(DesignMessages.ContinueEditAsNew("Sunday"), next.Host.Get<Label>("DesignForm/DraftPrompt/Question").Text);
        Assert.True(next.Host.Click("DesignForm/DraftPrompt/ContinueDraft"));
        Assert.True(next.Host.RunUntil(() => next.Recorder(3).Clip is not null, 5), "the take never came back");

        Assert.Equal(take, File.ReadAllBytes(TakeFiles.PathOf(next.Recorder(3).Clip!)!));
        // Only what the edit recorded comes along. Slot 2 stays empty because the edited program's
        // own recordings do not belong to the new one.
        Assert.Null(next.Recorder(2).Clip);
        Assert.Equal("A new third line.", next.Host.Get<TextInput>("DesignForm/LibraryDesign/Affirmation3/Record3/Affirmation3").Text);
        // Another take makes the draft be written again, now without its tie to the edited
        // program. Takes counts from 0, so index 2 is the slot 3 take that was carried over.
        RecordTake(next, 1);
        var draft = System.Text.Json.JsonSerializer.Deserialize<RecordingDraft>(File.ReadAllText(DraftOf(next).DraftPath))!;
        Assert.Null(draft.Edit);
        Assert.NotNull(draft.Takes[2]);
    }

    // One draft per account: an edit never writes over a new program's draft that waits for its question.
    [Fact]
    public void AnEditLeavesANewProgramsWaitingDraftAlone()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Sunday"));
        OpenNewDesign(app);
        RecordTake(app, 1, "One");
        var waiting = File.ReadAllText(DraftOf(app).DraftPath);

        using var next = app.StartAgain();
        next.Edit(1);
        next.OpenDesigner();
        Assert.False(next.Host.IsShown("DesignForm/DraftPrompt"));
        RecordTake(next, 3);
        // The take made in the edit did reach a file, as RecordTake checks, yet the waiting
        // draft's document is unchanged to the letter.
        Assert.Equal(waiting, File.ReadAllText(DraftOf(next).DraftPath));

        // The new program's design offers it as it was left.
        Assert.True(next.Host.Click("DesignForm/DesignHome"));
        Assert.True(next.Host.Click("EditForm/SaveChanges"));
        next.Host.Run(0.1);
        Assert.True(next.Host.Click("YourInboxForm/YourInboxHomeButton"));
        OpenNewDesign(next);
        Assert.True(next.Host.IsShown("DesignForm/DraftPrompt"));
        Assert.Equal(DesignMessages.ContinueDraft, next.Host.Get<Label>("DesignForm/DraftPrompt/Question").Text);
    }

    [Fact]
    public void ClipsLeftInTheRecordersBeforeAnEditAreNeverSavedAsThatProgramsRecordings()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"), EditorApp.Program("Sunday"));
        var before = Enumerable.Range(1, 10).Select(n => app.RecordingBytes(RecordingNamesOf("Sunday", n))).ToArray();
        // What a design left for home, or the program played last, leaves behind.
        for (var n = 1; n <= 10; n++)
        {
            app.Recorder(n).Clip = Tests.Design.DesignApp.Tone(2);
        }

        app.Edit(2);
        // Starting an edit empties the recorders. The designer is not opened here, so they are
        // still empty at the save, which then has to leave the ten recording files as they are.
        Assert.All(Enumerable.Range(1, 10), n => Assert.Null(app.Recorder(n).Clip));
        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        app.Host.Run(0.1);

        Assert.Equal(editControls.SavedMessage, app.Status);
        Assert.Equal(before, Enumerable.Range(1, 10).Select(n => app.RecordingBytes(RecordingNamesOf("Sunday", n))).ToArray());
    }

    [Theory]
    [InlineData("EditForm/SaveChanges", "EditForm")]
    [InlineData("EditSaveForm/SaveEditOK", "EditSaveForm")]
    public void AFailedSaveSaysWhyAndTheEditGoesOn(string saveButton, string form)
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning", ivol: "0.9"));
        app.Edit(1);
        var before = File.ReadAllText(app.InboxPath);
        // The question appears only for a changed edit, so this case needs a change first; the
        // editor's own save button works without one.
        if (form == "EditSaveForm")
        {
            ChangeAffirmationVolume(app, 0.25f);
            Assert.True(app.Host.Click("EditForm/EditClose"));
        }
        // With every move failing, the save cannot put its new document in place, so the old inbox
        // has to remain whole.
        app.Host.Files.FailEvery(s => s.Operation == FileOperation.Move);

        Assert.True(app.Host.Click(saveButton));
        app.Host.Run(0.1);

        Assert.True(app.Host.IsShown(form));
        Assert.False(app.Host.IsShown("YourInboxForm"));
        // The reason appears on the form where the save was asked for, and the inbox's status line
        // carries the same words.
        var message = app.Host.Get<Label>(form + "/EditInfo").Text;
        Assert.StartsWith("Your inbox could not be saved", message, StringComparison.Ordinal);
        Assert.Equal(message, app.Status);
        Assert.True(app.Stat.EditNow);
        Assert.False(app.Stat.SaveConfirm);
        Assert.Equal(before, File.ReadAllText(app.InboxPath));

        // With the fault lifted, the same button is pressed again without redoing anything, which
        // shows that the failed save left the edit fit to be saved.
        app.Host.Files.Reset();
        Assert.True(app.Host.Click(saveButton));
        app.Host.Run(0.1);
        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.Equal(editControls.SavedMessage, app.Status);
    }

    [Fact]
    public void AGuestsEditedProgramBecomesItsRow()
    {
        using var app = new EditorApp(server, guest: true);
        var stat = app.Stat;
        var item = EditorApp.Program("Guest Calm");
        stat.SaveAudioName = item.Name;
        stat.selectedInductiontitle = item.Ititle;
        stat.InductionVolume = 0.7f;
        for (var n = 1; n <= 10; n++)
        {
            stat.SetAffirmationText(n, "text " + n);
            app.Recorder(n).Clip = Tests.Design.DesignApp.Tone(1);
        }
        // A guest has no inbox file to lay out, so the design is put into the state record and the
        // recorders and a save is asked for; it then stands as row 1, which the edit opens.
        stat.SaveNow = true;
        app.Edit(1);

        Assert.True(app.Host.Click("EditForm/EditOptions"));
        app.Host.Get<Slider>("OptionsForm/InductionVolume").Value = 0.2f;
        Assert.True(app.Host.Click("OptionsForm/OptionsHome"));
        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        app.Host.Run(0.1);

        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.Equal(editControls.SavedMessage, app.Status);
        // The row's own program holds the edited volume of 0.2 in place of the 0.7 it was saved
        // with, and no inbox file is written for a guest.
        Assert.Equal(0.2f, app.Host.Find("InboxObject#1/PlayInboxObject1")!.Get<YourInboxControls>()!.Program.InductionVolume);
        Assert.Empty(Directory.GetFiles(app.Data.Path, "*inboxsettings.xml"));
        Assert.False(app.Stat.EditNow);
    }

    /// <summary>
    /// Takes the names from the application's own naming rule, so the test that compares all ten
    /// recordings looks at the files a save would write.
    /// </summary>
    private static string RecordingNamesOf(string program, int slot) => Solvenna.Core.Media.RecordingNames.For(program, slot);

    // A recording file as the layout writes it: the header and 16-bit samples.
    private static int TestAudioLength(int samples) => 44 + (2 * samples);
}
