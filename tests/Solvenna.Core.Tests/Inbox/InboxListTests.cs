/*
 * Drives the inbox screen through clicks, keys and frames, and checks the rows, the inbox file and
 * the state that other screens receive. WithItems writes an inbox and its recordings before the
 * app starts; a test then opens the list, acts on a row by its number and compares names on screen
 * with names in the file. Play hands a row's values to PlayControl, and edit copies them to the
 * app's state. Delete asks first and changes the file only after Yes. The last test covers long
 * lists, where a few row objects are reused for whichever programs are in view.
 */
using Solvenna.Core.Inbox;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>The inbox list built from the file: layout, the rows' hand-overs, deletes and notices.</summary>
public sealed class InboxListTests
{
    /// <summary>
    /// Gives n names in falling order, so Letters(3) is C, B, A. With up to 26 items the names stay
    /// single letters.
    /// </summary>
    private static string[] Letters(int n) => Enumerable.Range(0, n).Select(i => ((char)('A' + i)).ToString()).Reverse().ToArray();

    /// <summary>
    /// Gives every item ten recordings, named as the sample items refer to them, so a test can tell
    /// whether a delete touches them.
    /// </summary>
    private static InboxScreenApp WithItems(params string[] names) =>
        new(layout: a =>
        {
            a.Write("7inboxsettings.xml", InboxSamples.Document(names));
            foreach (var name in names)
            {
                for (var slot = 1; slot <= 10; slot++)
                {
                    a.Write("Recordings/" + name + "-Affirmation" + slot, "recording");
                }
            }
        });

    private static SceneObject Content(InboxScreenApp app) => app.Host.Find("YourInboxForm/InboxScroll/InboxContent")!;

    /// <summary>
    /// The content is 60 per item plus 75 high, so three items need 255. Positions count from its
    /// centre: the first row sits 60 below the top edge, at 127.5 - 60 = 67.5, and the next ones
    /// follow 60 lower each.
    /// </summary>
    [Theory]
    [InlineData(3, 255f, new[] { 67.5f, 7.5f, -52.5f })]
    [InlineData(8, 555f, new[] { 217.5f, 157.5f, 97.5f })]
    public void RowsSitSixtyApartFromTheTopOfAContentSizedToHoldThem(int items, float height, float[] first)
    {
        using var app = WithItems(Letters(items));

        app.OpenInbox();

        var content = Content(app);
        Assert.Equal(height, content.Size.Y);
        Assert.Equal(first, Enumerable.Range(1, first.Length).Select(n => app.Row(n).LocalPosition.Y));
        Assert.Equal(Letters(items), app.RowNames());
        // The first child is the template that rows are made from, and it stays hidden.
        Assert.False(content.Child(0).ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void TheRowsOfAShortListAreInsideTheListsView(int items)
    {
        using var app = WithItems(Letters(items));

        app.OpenInbox();

        var view = app.Host.Find("YourInboxForm/InboxScroll")!;
        var (top, bottom) = (view.WorldCentre.Y + (view.Size.Y / 2), view.WorldCentre.Y - (view.Size.Y / 2));
        // Half a row's height is taken off at both edges, so a row has to lie inside with its full
        // height and not just its centre.
        Assert.All(Enumerable.Range(1, items).Select(app.Row), row =>
            Assert.InRange(row.WorldCentre.Y, bottom + (row.Size.Y / 2), top - (row.Size.Y / 2)));
    }

    [Fact]
    public void PlayingARowHandsEveryValueToThePlayerAndTheListOpensWhereItWasLeft()
    {
        using var app = WithItems(Letters(20));
        app.OpenInbox();
        var view = app.Host.Get<ScrollView>("YourInboxForm/InboxScroll");
        view.ScrollBy(500);
        app.Host.Frame();
        var scrolled = Content(app).LocalPosition.Y;
        var player = app.Host.Get<PlayControl>("PlayScript");
        // The flags start out true, so finding them false after the click proves that playing a
        // row clears what an earlier program left.
        player.MusicLoaded = player.InductionLoaded = player.AffirmationsLoaded = player.AudioPlaying = player.LoadAudio = true;

        Assert.True(app.Host.Click("InboxObject#12/PlayInboxObject1"));

        Assert.True(app.Host.IsShown("PlayForm"));
        Assert.False(app.Host.IsShown("YourInboxForm"));
        Assert.False(player.MusicLoaded || player.InductionLoaded || player.AffirmationsLoaded || player.AudioPlaying || player.LoadAudio);
        // Twenty letters run from T down to A, so row 12 shows I.
        var item = InboxSamples.Item("I");
        Assert.Equal(
            new string?[] { item.Name, item.Iurl, item.Induction, item.Idurl, item.Inductiond, item.Ititle, item.Iid,
             item.Murl, item.Music, item.Mdurl, item.Musicd, item.Mtitle, item.Mid,
             item.Aff1, item.Aff5, item.Aff10, item.Afft1, item.Afft10, item.Cat, item.Subcatid, item.Subcat, item.Datime },
            new[] { player.SaveAudioName, player.selectedInductionurl, player.selectedInductionfilename, player.selectedInductionurldemo,
             player.selectedInductionfilenamedemo, player.selectedInductiontitle, player.selectedInductionid,
             player.selectedMusicurl, player.selectedMusicfilename, player.selectedMusicurldemo, player.selectedMusicfilenamedemo,
             player.selectedMusictitle, player.selectedMusicid,
             player.Affirmation1, player.Affirmation5, player.Affirmation10, player.Affirmationtext1, player.Affirmationtext10,
             player.selectedCategoryname, player.selectedSubCategoryid, player.selectedSubCategoryname, player.objectdatetime });
        Assert.Equal((0.6f, 1f, 0.3333333f), (player.InductionVolume, player.AffirmationVolume, player.MusicVolume));
        // The number handed over counts from 1, like the row numbers used in the clicks.
        Assert.Equal(12, player.InboxObjectNum);
        Assert.Null(player.selectedCategoryid);

        Assert.True(app.Host.Click("PlayForm/BackForm"));
        app.OpenInbox();
        app.Host.Frame();
        // The position is compared after the list has been left and opened again, and the state
        // holds the same value, which is how it outlives the visit to the player.
        Assert.Equal(scrolled, Content(app).LocalPosition.Y);
        Assert.Equal(scrolled, app.Stat.InboxScrollPos);
    }

    [Fact]
    public void EditingARowMakesItTheDesignAndOpensTheEditorWithItsName()
    {
        using var app = WithItems("C", "B", "A");
        app.OpenInbox();
        // A leftover new name has to be emptied by the edit, or the editor would start with the
        // name of an earlier design.
        app.Stat.NewSaveAudioName = "left from before";

        Assert.True(app.Host.Click("InboxObject#2/EditInboxObject1"));

        Assert.True(app.Host.IsShown("EditForm"));
        Assert.False(app.Host.IsShown("YourInboxForm"));
        var s = app.Stat;
        Assert.True(s.EditNow);
        Assert.Equal((2, "B", ""), (s.InboxObjectNum, s.SaveAudioName, s.NewSaveAudioName));
        Assert.Equal(("B-Inductionurl", "B-Musicfilename", "B-Affirmation7", "B-Affirmationtext7"), (s.selectedInductionurl, s.selectedMusicfilename, s.Affirmation7, s.Affirmationtext7));
        Assert.Equal(("B-Categoryname", "B-SubCategoryid", "B-SubCategoryname"), (s.selectedCategoryname, s.selectedSubCategoryid, s.selectedSubCategoryname));
        Assert.Equal((0.6f, 1f, 0.3333333f), (s.InductionVolume, s.AffirmationVolume, s.MusicVolume));
    }

    [Fact]
    public void DeletingRowTwoOfThreeAsksFirstThenKeepsTheOrderTheRecordingsAndOneMoreBackup()
    {
        using var app = WithItems("C", "B", "A");
        app.OpenInbox();

        Assert.True(app.Host.Click("InboxObject#2/DeleteInboxObject1"));
        Assert.True(app.Host.IsShown("YourInboxForm/DeleteConfirm"));
        Assert.Equal("Do you want to Delete: B", app.Status);
        // The question alone must leave the file as it was; the items are compared again only
        // after Yes.
        Assert.Equal(["C", "B", "A"], app.Names());
        Assert.True(app.Host.Click("YourInboxForm/DeleteConfirm/DeleteYes"));
        // The delete is given time to finish before the file and the rows are read.
        app.Settle();

        Assert.False(app.Host.IsShown("YourInboxForm/DeleteConfirm"));
        Assert.Equal(["C", "A"], app.Names());
        Assert.Equal(["C", "A"], app.RowNames());
        Assert.Equal(InboxSamples.Values("A"), app.ReadInbox().Items[1].ToSchemaOrder());
        // Three items with ten recordings each: the deleted program's recordings stay on disk as
        // well.
        Assert.Equal(30, app.Recordings().Length);
        Assert.Single(app.Backups());
        Assert.Equal(string.Empty, app.Status);
    }

    [Fact]
    public void AnsweringNoChangesNothing()
    {
        using var app = WithItems("B", "A");
        app.OpenInbox();

        Assert.True(app.Host.Click("InboxObject#1/DeleteInboxObject1"));
        Assert.True(app.Host.Click("YourInboxForm/DeleteConfirm/DeleteNo"));

        Assert.False(app.Host.IsShown("YourInboxForm/DeleteConfirm"));
        Assert.Equal(string.Empty, app.Status);
        Assert.Equal(["B", "A"], app.Names());
        Assert.Empty(app.Backups());
    }

    [Fact]
    public void ADeleteWhoseRowNoLongerMatchesChangesNoItemButStillRewritesWithABackup()
    {
        using var app = WithItems("B", "A");
        app.OpenInbox();
        // The file changed behind the list (a restore, another screen's save).
        app.Write("7inboxsettings.xml", InboxSamples.Document("X", "A"));

        // Row 1 still shows B, but the first item in the file is now X. The delete compares the
        // two and removes nothing, since going by the number alone would take the wrong program.
        Assert.True(app.Host.Click("InboxObject#1/DeleteInboxObject1"));
        Assert.True(app.Host.Click("YourInboxForm/DeleteConfirm/DeleteYes"));
        app.Settle();

        Assert.Equal(["X", "A"], app.Names());
        Assert.Single(app.Backups());
        // The rows are rebuilt from the file after the delete, so the list now shows what changed
        // behind it.
        Assert.Equal(["X", "A"], app.RowNames());
    }

    [Fact]
    public void AGuestsDeleteForgetsTheRowAndTouchesNoFile()
    {
        using var app = new InboxScreenApp(guest: true);
        app.Save("Guest Calm");

        Assert.True(app.Host.Click("InboxObject#1/DeleteInboxObject1"));
        Assert.True(app.Host.Click("YourInboxForm/DeleteConfirm/DeleteYes"));

        Assert.Empty(app.RowNames());
        // A path without a number finds the template. Its play button must hold no name either, or
        // the guest's deleted program would live on there.
        var template = app.Host.Find("YourInboxForm/InboxScroll/InboxContent/InboxObject")!;
        Assert.Null(template.Child("PlayInboxObject1")!.Get<YourInboxControls>()!.SaveAudioName);
        Assert.Empty(Directory.GetFiles(app.Data.Path, "*inboxsettings*.xml"));
        Assert.Equal(10, app.Recordings().Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItemsThatCannotBeReadAreLeftOutWithANoticeThatGoesOnceTheFileIsWhole(bool damagedItem)
    {
        // Without its name element, B has 39 children and is counted as one damaged item. The
        // other document is not XML, so no item can be read from it.
        var document = damagedItem
            ? InboxSamples.Document("C", "B", "A").Replace("<name>" + Solvenna.Core.AppState.Base64Text.Encode("B") + "</name>", string.Empty, StringComparison.Ordinal)
            : "not an inbox";
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", document));

        app.OpenInbox();

        Assert.Equal(damagedItem ? ["C", "A"] : [], app.RowNames());
        Assert.Equal(damagedItem ? InboxMessages.Damaged(1) : InboxMessages.Unreadable, app.Status);
        // A whole file and a new opening are enough to clear the notice.
        app.Write("7inboxsettings.xml", InboxSamples.Document("D"));
        app.OpenInbox();
        Assert.Equal(["D"], app.RowNames());
        Assert.Equal(string.Empty, app.Status);
    }

    [Fact]
    public void TheBackKeyLeavesForHomeAndClosesAnOpenQuestion()
    {
        using var app = WithItems("A");
        app.OpenInbox();
        Assert.True(app.Host.Click("InboxObject#1/DeleteInboxObject1"));

        app.Host.HoldBack(0.1);

        Assert.True(app.Host.IsShown("HomeForm"));
        Assert.False(app.Host.IsShown("YourInboxForm"));
        Assert.Equal(string.Empty, app.Status);
        app.Host.Run(2.1);
        // The list is opened again to show that the question does not come back and that leaving
        // it counted as No: A is still there.
        app.OpenInbox();
        Assert.False(app.Host.IsShown("YourInboxForm/DeleteConfirm"));
        Assert.Equal(["A"], app.Names());
    }

    [Fact]
    public void SigningOutEmptiesTheList()
    {
        using var app = WithItems("B", "A");
        app.OpenInbox();
        Assert.True(app.Host.Click("YourInboxForm/YourInboxHomeButton"));

        Assert.True(app.Host.Click("HomeForm/LogOutButton"));

        Assert.Empty(app.RowNames());
        // The one child left is the hidden template.
        Assert.Equal(1, Content(app).ChildCount);
    }

    [Fact]
    public void ALongListHoldsRowsForTheShownProgramsOnlyAndARowScrolledOntoAnotherProgramActsForIt()
    {
        var names = Enumerable.Range(1, 300).Select(i => "P" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", InboxSamples.Document(names)));
        app.OpenInbox();
        app.Host.Frame();
        var content = Content(app);
        var view = app.Host.Get<ScrollView>("YourInboxForm/InboxScroll");
        // The content has the height of all 300 programs, 300 * 60 + 75 = 18075, although only a
        // few rows exist, so scrolling covers the whole list.
        Assert.Equal(names.Length * 60f + 75, content.Size.Y);
        var shown = app.RowNames();
        // At the top of the list the margin can add rows below the view only. Further down it adds
        // them on both sides, which is why the later range allows twice the margin.
        Assert.InRange(shown.Length, 10, 10 + RowList.Margin + 1);
        Assert.Equal(names.Take(shown.Length), shown);
        var top = app.Row(1);

        // Row n has its centre 60 * n below the top of the content, so scrolling by 200 * 60
        // brings the centre of program 200 to the view's upper edge.
        view.ScrollBy(200 * 60);
        app.Host.Frame();

        // The 200th program's row reaches into the view from above: the rows shown are the
        // programs from the margin before it on, in order, and the first row now shows one of them.
        shown = app.RowNames();
        Assert.InRange(shown.Length, 10, 11 + (2 * RowList.Margin));
        Assert.Equal(names.Skip(199 - RowList.Margin).Take(shown.Length), shown);
        // The row object that showed the first program is kept and given another one, so a
        // reference to a row says nothing lasting about its program.
        Assert.False(top.Destroyed);
        var now = top.Child(YourInboxControls.NameField)!.Get<TextInput>()!.Text;
        Assert.Contains(now, shown);
        var player = app.Host.Get<PlayControl>("PlayScript");
        Assert.True(top.Child(YourInboxControls.PlayButton)!.Get<Button>()!.Click());
        // The number handed over is the program's place in the whole list, not the row's place
        // among those shown. A reused row with a stale number would act on the wrong program.
        Assert.Equal((now, Array.IndexOf(names, now) + 1), (player.SaveAudioName, player.InboxObjectNum));

        // Back in the list where it was left, a program far from the view is found by its number
        // and brought into it.
        Assert.True(app.Host.Click("PlayForm/BackForm"));
        app.OpenInbox();
        // The list is built where it is shown: its rows are there before any frame has run.
        app.Inbox.LoadInboxObjects();
        Assert.Equal(names.Skip(199 - RowList.Margin).Take(shown.Length), app.RowNames());
        // Program 37 has no row at this scroll position, so the number has to be resolved against
        // the list before the click can land.
        Assert.True(app.Host.Click("InboxObject#37/EditInboxObject1"));
        Assert.Equal((37, "P037"), (app.Stat.InboxObjectNum, app.Stat.SaveAudioName));
    }
}
