/*
 * Each test fills a program with DistinctDesign.Make, sends it along one route and compares the
 * outcome with DistinctDesign.AssertSame, which names the paths that differ. Different seeds give
 * programs with different texts, so a mix-up between two rows shows as well. Screen tests run in
 * an InboxScreenApp: they put the design in app.Stat or write an inbox file first, then open the
 * inbox and click as a user would. Where a route is meant to stamp a date or extend the name, the
 * expected design is changed by just that, and the rest must still match.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Player;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Inbox;

namespace Solvenna.Core.Tests.Program;

/// <summary>
/// A program with every value its own goes through each way a program travels (the inbox file,
/// the share file, the export merge, the hand-over to the player, the editor's load and save, a
/// guest's row, the fresh start) and comes out whole: a way that drops a value or swaps two fails.
/// </summary>
public sealed class ProgramRoundTripTests
{
    /// <summary>
    /// Saves and the share file are expected to carry this text as their date, so it has to agree
    /// with the app's clock and with the date format.
    /// </summary>
    private const string Now = "03/05/2024 02:07 PM";

    [Fact]
    public void TheModelHoldsFortyStoredValuesAndTheFilledProgramHasEachOneItsOwn()
    {
        var values = DistinctDesign.Values(DistinctDesign.Make());

        // The count is held against the inbox schema, so a value added to the model but not to the
        // schema fails here.
        Assert.Equal(InboxSchema.Count, values.Count);
        // The other tests rest on this: if two values were equal, swapping them would go
        // unnoticed.
        Assert.Equal(values.Count, values.Select(v => v.Value).Distinct().Count());
        // A lone null would still pass as distinct, so it needs its own check.
        Assert.DoesNotContain(values, v => v.Value is null);
    }

    [Fact]
    public void TheInboxItemAndBothDocumentWritersKeepEveryValue()
    {
        var design = DistinctDesign.Make();
        var item = design.ToItem();
        DistinctDesign.AssertSame(design, item.ToDesign(), "the inbox item");

        var text = InboxDocument.Text([item]);
        // Assert.Single also makes sure that one item written is one item read.
        DistinctDesign.AssertSame(design, Assert.Single(InboxReader.Parse(text).Items).ToDesign(), "the document text");

        using var stream = new MemoryStream();
        InboxDocument.Write(stream, [item]);
        // The text and stream writers must agree byte for byte. GetBytes adds no byte order mark,
        // so one put in by the stream writer would fail here.
        Assert.Equal(InboxDocument.Encoding.GetBytes(text), stream.ToArray());
        // Writing left the stream at its end, so it is rewound before reading.
        stream.Position = 0;
        DistinctDesign.AssertSame(design, Assert.Single(InboxReader.Read(stream).Items).ToDesign(), "the document bytes");
    }

    /// <summary>
    /// This covers setting and getting together. A swap made in both directions would cancel out
    /// here; the test of the screens' names, further down, catches that one.
    /// </summary>
    [Fact]
    public void TheStateRecordKeepsEveryValueOfTheDesignItIsGiven()
    {
        using var app = new InboxScreenApp();
        var design = DistinctDesign.Make();

        app.Stat.Design = design;

        DistinctDesign.AssertSame(design, app.Stat.Design, "the state record");
    }

    [Fact]
    public void ANewProgramIsSavedWithEveryValueOfTheDesignAndTheTimeOfSaving()
    {
        using var app = new InboxScreenApp();
        var design = DistinctDesign.Make();
        app.Stat.Design = design;

        // Opening the inbox with this flag set is what saves the design, so both the design and
        // the flag must be in place before OpenInbox.
        app.Stat.SaveNow = true;
        app.OpenInbox();

        // Only the date may differ from the design, because a new program takes the time of
        // saving.
        DistinctDesign.AssertSame(design with { Date = Now }, Assert.Single(app.ReadInbox().Items).ToDesign(), "the inbox save");
    }

    [Fact]
    public void PlayingAndEditingARowHandTheWholeProgramOnAndTheEditorSavesItBackWhole()
    {
        var design = DistinctDesign.Make();
        var other = DistinctDesign.Make(seed: 1);
        // The program under test is put second, behind one with other values, so a row number that
        // is off by one picks up the wrong program and fails.
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", InboxDocument.Text([other.ToItem(), design.ToItem()])));
        app.OpenInbox();

        // The "#2" picks the row, counted from 1; the button's own name ends in 1 in the second
        // row too.
        Assert.True(app.Host.Click("InboxObject#2/PlayInboxObject1"));
        var player = app.Host.Get<PlayControl>("PlayScript");
        DistinctDesign.AssertSame(design, player.Program, "the hand-over to the player");
        Assert.Equal(2, player.InboxObjectNum);

        // The player is left and the inbox opened again, so that the row is there for the edit
        // click.
        Assert.True(app.Host.Click("PlayForm/BackForm"));
        app.OpenInbox();
        Assert.True(app.Host.Click("InboxObject#2/EditInboxObject1"));
        DistinctDesign.AssertSame(design, app.Stat.Design, "the editor's load");
        Assert.Equal(2, app.Stat.InboxObjectNum);

        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        // Some host time has to pass after the click before the status and the file are looked at.
        app.Host.Run(0.1);

        Assert.Equal(editControls.SavedMessage, app.Status);
        var items = app.ReadInbox().Items;
        // The expected design is unchanged, date included: saving an edit keeps the program's own
        // date, unlike saving a new one. The list counts from 0, so items[1] is row 2.
        DistinctDesign.AssertSame(design, items[1].ToDesign(), "the editor's save");
        DistinctDesign.AssertSame(other, items[0].ToDesign(), "the editor's save (the other program)");
    }

    [Fact]
    public void AnEditSavedWithoutChangesWritesTheInboxAgainByteForByte()
    {
        var document = InboxSamples.Document("C", "B", "A");
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", document));
        app.OpenInbox();

        Assert.True(app.Host.Click("InboxObject#2/EditInboxObject1"));
        Assert.True(app.Host.Click("EditForm/SaveChanges"));
        app.Host.Run(0.1);

        Assert.Equal(editControls.SavedMessage, app.Status);
        // Comparing the raw bytes also catches what a comparison of values would miss, such as a
        // changed order of the programs, other spacing or another encoding. Editing the middle one
        // of three leaves a neighbour on each side to check.
        Assert.Equal(InboxDocument.Encoding.GetBytes(document), File.ReadAllBytes(app.InboxPath));
    }

    [Fact]
    public void AGuestsRowHandsTheWholeDesignToThePlayerDatedNow()
    {
        // As a guest, the design set in app.Stat shows up as row 1 and is played from there.
        using var app = new InboxScreenApp(guest: true);
        var design = DistinctDesign.Make();
        app.Stat.Design = design;
        app.Stat.SaveNow = true;
        app.OpenInbox();

        Assert.True(app.Host.Click("InboxObject#1/PlayInboxObject1"));

        var player = app.Host.Get<PlayControl>("PlayScript");
        // The expected date is formatted from the device's UTC clock, not taken from the constant,
        // so this route is tied to that clock.
        DistinctDesign.AssertSame(design with { Date = InboxDate.Format(app.Host.Device.UtcNow) }, player.Program, "the guest's row");
    }

    [Fact]
    public void TheShareFileHoldsThePlayersProgramNamedWithTheSenderAndDatedNow()
    {
        using var app = new InboxScreenApp();
        var design = DistinctDesign.Make();
        var player = app.Host.Get<PlayControl>("PlayScript");
        // The program goes straight to the player without passing through the inbox, so a failure
        // here points to the share file's own path.
        player.TakeProgram(design, 1);
        (app.Stat.firstname, app.Stat.lastname, app.Stat.emailaddress) = ("Ann", "Lee", "ann@example.com");
        app.Host.Get<TextInput>("ShareOKForm/ShareEmail").Text = "bob@example.com";

        Assert.True(player.SaveXMLData());

        var shared = Assert.Single(InboxReader.ReadFile(LocalFileSystem.Instance, app.Data.File("Share/sharesettings.xml")).Items);
        // The sender's first and last name are added to the program's name, and the date becomes
        // the time of sharing; all other values stay as the player got them.
        DistinctDesign.AssertSame(design with { Name = design.Name + " By Ann Lee", Date = Now }, shared.ToDesign(), "the share file");
    }

    [Theory]
    [InlineData(MergeMode.Merge)]
    [InlineData(MergeMode.Replace)]
    public void AnExportedInboxMergedOrPutInPlaceKeepsEveryValueOfEachProgram(MergeMode mode)
    {
        using var store = new InboxStoreFixture();
        // Seeds 2, 0 and 1 number their texts from v201, v1 and v101, so no text occurs in two of
        // the programs.
        var own = DistinctDesign.Make(seed: 2);
        store.Write("7inboxsettings.xml", InboxDocument.Text([own.ToItem()]));
        var exported = new[] { DistinctDesign.Make(), DistinctDesign.Make(seed: 1) };
        store.Write("Share/.unpack-test/inbox.xml", InboxDocument.Text(exported.Select(d => d.ToItem())));

        // The "7" names the owner of the inbox, the same number that starts the file name written
        // above.
        var result = new InboxMerge(store.Store, store.Files).Merge("7", store.Data.File("Share/.unpack-test/inbox.xml"), [], mode, MergeSource.Export);

        Assert.Equal(MergeStatus.Done, result.Status);
        var items = InboxReader.ReadFile(store.Files, store.Inbox("7")).Items.Select(i => i.ToDesign()).ToList();
        // Merging puts the two exported programs ahead of the existing one, three in all;
        // replacing drops the existing one and leaves two.
        var expected = mode == MergeMode.Merge ? [.. exported, own] : exported;
        // The count is checked first, since the loop below looks only at the expected positions
        // and would pass over an extra program.
        Assert.Equal(expected.Length, items.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            DistinctDesign.AssertSame(expected[i], items[i], "the export merge, program " + (i + 1));
        }
    }

    [Fact]
    public void AFreshStartSetsEveryValueOfTheDesignAgain()
    {
        using var app = new InboxScreenApp();
        var design = DistinctDesign.Make();
        app.Stat.Design = design;
        // These two fields are not part of the design, yet a fresh start has to empty them too, so
        // they are given texts whose loss can be seen.
        app.Stat.selectedCategoryid = "c1";
        app.Stat.NewSaveAudioName = "renamed";

        app.Stat.ClearDesign();

        // Both lists come from the same type and so run in the same order, which lets Zip pair
        // them by position. A pair that is still equal is a value the clearing left alone, and its
        // path is what a failure shows. This needs the blank design to differ from the filled one
        // in every value.
        var left = DistinctDesign.Values(design).Zip(DistinctDesign.Values(app.Stat.Design)).Where(p => Equals(p.First.Value, p.Second.Value)).Select(p => p.First.Path);
        Assert.Empty(left);
        // Having changed is not enough: each value must also be the blank one.
        DistinctDesign.AssertSame(ProgramDesign.Blank, app.Stat.Design, "the fresh start");
        Assert.Equal((string.Empty, string.Empty), (app.Stat.selectedCategoryid, app.Stat.NewSaveAudioName));
    }

    // The names the screens read a program by, and the value each one stands for.
    public static TheoryData<string, string> NamedValues => new()
    {
        { "SaveAudioName", "Name" },
        { "selectedInductionid", "Technique.Id" },
        { "selectedInductiontitle", "Technique.Title" },
        { "selectedInductionurl", "Technique.Url" },
        { "selectedInductionfilename", "Technique.File" },
        { "selectedInductionurldemo", "Technique.PreviewUrl" },
        { "selectedInductionfilenamedemo", "Technique.PreviewFile" },
        { "selectedMusicid", "Music.Id" },
        { "selectedMusictitle", "Music.Title" },
        { "selectedMusicurl", "Music.Url" },
        { "selectedMusicfilename", "Music.File" },
        { "selectedMusicurldemo", "Music.PreviewUrl" },
        { "selectedMusicfilenamedemo", "Music.PreviewFile" },
        { "InductionVolume", "InductionVolume" },
        { "AffirmationVolume", "AffirmationVolume" },
        { "MusicVolume", "MusicVolume" },
        { "Affirmation1", "Recordings[1]" },
        { "Affirmation2", "Recordings[2]" },
        { "Affirmation3", "Recordings[3]" },
        { "Affirmation4", "Recordings[4]" },
        { "Affirmation5", "Recordings[5]" },
        { "Affirmation6", "Recordings[6]" },
        { "Affirmation7", "Recordings[7]" },
        { "Affirmation8", "Recordings[8]" },
        { "Affirmation9", "Recordings[9]" },
        { "Affirmation10", "Recordings[10]" },
        { "Affirmationtext1", "Texts[1]" },
        { "Affirmationtext2", "Texts[2]" },
        { "Affirmationtext3", "Texts[3]" },
        { "Affirmationtext4", "Texts[4]" },
        { "Affirmationtext5", "Texts[5]" },
        { "Affirmationtext6", "Texts[6]" },
        { "Affirmationtext7", "Texts[7]" },
        { "Affirmationtext8", "Texts[8]" },
        { "Affirmationtext9", "Texts[9]" },
        { "Affirmationtext10", "Texts[10]" },
        { "selectedCategoryname", "CategoryName" },
        { "selectedSubCategoryid", "SubCategoryId" },
        { "selectedSubCategoryname", "SubCategoryName" },
    };

    /// <summary>
    /// Runs once for each pair in NamedValues; the design's Date has no row there. A renamed member
    /// fails here, which matters because names are looked up as text and the compiler cannot check
    /// them.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedValues))]
    public void TheStateRecordAndThePlayerNameEachValueOfTheProgramAsTheScreensKnowIt(string name, string path)
    {
        using var app = new InboxScreenApp();
        var design = DistinctDesign.Make();
        // Single throws unless exactly one value has this path, so a mistyped path in the table
        // fails instead of comparing nothing.
        var expected = DistinctDesign.Values(design).Single(v => v.Path == path).Value;
        var player = app.Host.Get<PlayControl>("PlayScript");
        app.Stat.Design = design;
        player.TakeProgram(design, 1);

        Assert.Equal(expected, Named(app.Stat, name));
        // The state record and the player are separate objects filled in separate ways, so each is
        // asked for the same name.
        Assert.Equal(expected, Named(player, name));
    }

    /// <summary>
    /// Looks for a public property first and then for a public field, so a member may be either. A
    /// null value ends in the exception just like a missing member, which fits here because no
    /// value of the filled design is null.
    /// </summary>
    private static object? Named(object owner, string name) =>
        owner.GetType().GetProperty(name)?.GetValue(owner) ?? owner.GetType().GetField(name)?.GetValue(owner)
        ?? throw new InvalidOperationException(owner.GetType().Name + " has no " + name);
}
