/*
 * Opens the technique list, the music list and the affirmation library in a headless app and
 * checks their rows, layout, colours, scrolling and ways out. Each test makes its own BrowsingApp,
 * points it at a small catalogue with UseCatalogue and then calls Open, in that order, because the
 * rows are built from the catalogue in use at that moment. The media server is shared by the
 * class, while the app and its data directory are new for each test. StatScript holds the chosen
 * titles, volumes, edit mode and scroll positions that carry over between forms, so tests set it
 * before the step that reads it.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;
using static Solvenna.Core.Tests.Catalogue.BrowsingApp;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

/// <summary>The technique list, the music list and the affirmation library on the real scene, against the real service.</summary>
public sealed class CatalogueListTests(MediaServer server) : IClassFixture<MediaServer>
{
    private static readonly Rgba Default = new(154, 49, 141, 255);
    private static readonly Rgba Selected = new(74, 174, 52, 255);

    /// <summary>
    /// The height is 75 plus 60 for each row, and row k sits at height / 2 - 60 - 60 * k. Three
    /// rows give 255, so the first is at 127.5 - 60 = 67.5 and the next two are 60 lower each. An
    /// empty list keeps the 75.
    /// </summary>
    [Theory]
    [InlineData("InductionsForm", new string[0], 75f, new float[0])]
    [InlineData("InductionsForm", new[] { "A", "B", "C" }, 255f, new[] { 67.5f, 7.5f, -52.5f })]
    [InlineData("MusicForm", new string[0], 75f, new float[0])]
    [InlineData("MusicForm", new[] { "- No Music", "B", "C" }, 255f, new[] { 67.5f, 7.5f, -52.5f })]
    public void ListsHoldSixtyUnitsARowFromSixtyBelowTheTop(string form, string[] titles, float height, float[] rowY)
    {
        using var app = new BrowsingApp(server);
        // Both lists get the same titles, so one test body serves either form.
        app.UseCatalogue(Techniques(titles), Tracks(titles));

        app.Open(form);

        var rows = app.Rows(form);
        Assert.Equal(height, app.Content(form).Size.Y);
        Assert.Equal(rowY, rows.Select(r => r.LocalPosition.Y));
        Assert.Equal(titles, rows.Select(TextOf));
        Assert.All(rows, r => Assert.True(r.ActiveInHierarchy));
        // Child 0 is the template the rows are copied from; it has to stay inactive or it would
        // show as an extra row.
        Assert.False(app.Content(form).Child(0).ActiveSelf);
        // The list shows from its top.
        Assert.Equal(0, app.View(form).ScrollY);
    }

    [Fact]
    public void PreparingTheRowCopiesWhileTheListIsHiddenLeavesNoTrace()
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Techniques("A", "B", "C"));
        // Runs past the warm-up delay with the list still hidden, so that preparation has had its
        // turn before the content is inspected. Only the inactive template may be left, otherwise
        // opening the list would show extra rows.
        app.Host.Run(LibraryControls.WarmUpDelay + 1);

        var content = app.Content("InductionsForm");
        Assert.Equal(1, content.ChildCount);
        Assert.False(content.Child(0).ActiveSelf);

        app.Open("InductionsForm");
        Assert.Equal(new[] { "A", "B", "C" }, app.Rows("InductionsForm").Select(TextOf));
    }

    [Fact]
    public void RebuildingReplacesTheRowsAndTheirEntries()
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Techniques("A", "B", "C", "D"));
        app.Open("InductionsForm");
        // Returns home first, because Open reaches the technique list through a button on the home
        // form.
        Assert.True(app.Host.Click("InductionsForm/InductionHome"));

        // UseCatalogue writes to the same path again, so the settings path does not change between
        // the two visits. The new row appears only if the list reads the file afresh.
        app.UseCatalogue(List("inductions", Technique("x", "Only", demo: "only.wav")));
        app.Open("InductionsForm");

        var row = Assert.Single(app.Rows("InductionsForm"));
        var select = row.Get<SelectInduction>()!;
        // Each field is compared, as a row that kept an entry from the first build could still
        // show the right title.
        Assert.Equal(("x", "Only", "audio/inductions/x.wav", "x.wav", "audio/previews/only.wav", "only.wav", AudioKind.Induction),
            (select.indid, select.title, select.fileurl, select.filename, select.demofileurl, select.demofilename, select.previewtype));
        Assert.Equal(135f, app.Content("InductionsForm").Size.Y);
    }

    /// <summary>
    /// Entries are "Title/Sub" pairs. Expected rows are split by '|', each as label, colon and
    /// options, where the first option repeats the category title. "A/x,A/y,B/z" has two runs, so
    /// two rows and a height of 75 + 2 * 60 = 195.
    /// </summary>
    [Theory]
    [InlineData("A/x,A/y,B/z", "A:A,x,y|B:B,z", 195f)]
    // Only neighbours make one category: a title that comes back later starts a row of its own.
    [InlineData("A/x,B/y,A/z", "A:A,x|B:B,y|A:A,z", 255f)]
    [InlineData("", "", 75f)]
    public void LibraryMakesOneDropDownPerRunOfEqualTitles(string entries, string rows, float height)
    {
        using var app = new BrowsingApp(server);
        // Dropping empty parts turns "" into no entries at all. Otherwise Library would get one
        // empty string and fail when it takes the part after the slash.
        app.UseCatalogue(Library(entries.Split(',', StringSplitOptions.RemoveEmptyEntries)));

        app.Open("OurLibraryForm");

        var shown = app.Rows("OurLibraryForm");
        Assert.Equal(rows, string.Join('|', shown.Select(r => r.Child("Label")!.Get<Label>()!.Text + ":" + string.Join(',', r.Get<Dropdown>()!.Options))));
        Assert.Equal(height, app.Content("OurLibraryForm").Size.Y);
        Assert.Equal(shown.Select((_, k) => ListLayout.Standard.RowY(height, k)), shown.Select(r => r.LocalPosition.Y));
        // Value 0 is the category title, meaning no sub-category has been picked yet.
        Assert.All(shown, r => Assert.Equal(0, r.Get<Dropdown>()!.Value));
    }

    [Fact]
    public void PickingASubCategoryOpensTheDesignerWithThatRowsListsOnly()
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Library("A/x", "A/y", "B/z"));
        app.Open("OurLibraryForm");
        // The probe takes the designer's place on every row and records what it is handed.
        // DesignForm still has to open, which shows that the row's own control switches the forms.
        var designer = new DesignerProbe();
        foreach (var row in app.Rows("OurLibraryForm"))
        {
            row.Get<OurLibraryControls>()!.affirmationsScript = designer;
        }
        var first = app.Rows("OurLibraryForm")[0];

        // Option 0 is the category title, so 1 picks x. The arrays handed over leave the title
        // out: there x is at index 0.
        first.Get<Dropdown>()!.Value = 1;

        Assert.Same(first, designer.SelDrop);
        Assert.Equal(new[] { "x", "y" }, designer.Subtitle);
        Assert.Equal(new[] { "id-x", "id-y" }, designer.Subid);
        Assert.Equal("x", first.Child("Label")!.Get<Label>()!.Text);
        Assert.True(app.Host.IsShown("DesignForm"));
        Assert.False(app.Host.IsShown("OurLibraryForm"));
        // The second row must still hold only its own sub-category, so the rows cannot be sharing
        // one list.
        Assert.Equal(new[] { "z" }, app.Rows("OurLibraryForm")[1].Get<OurLibraryControls>()!.subtitle);
    }

    [Theory]
    [InlineData("InductionsForm", "B", 1)]
    [InlineData("InductionsForm", "", -1)]
    [InlineData("MusicForm", "C", 2)]
    [InlineData("MusicForm", "Not listed", -1)]
    public void OnlyTheChosenEntrysRowHasTheSelectedColour(string form, string chosen, int selectedRow)
    {
        using var app = new BrowsingApp(server);
        // An entry with an empty title is not "chosen" when nothing is.
        app.UseCatalogue(Techniques("A", "B", string.Empty), Tracks("A", "B", "C"));
        if (form == "InductionsForm")
        {
            // From the choose form the list keeps the design, and with it the chosen technique.
            Assert.True(app.Host.Click("HomeForm/OpenLibrary"));
            // The title is set after leaving home and before ChooseBack, since that click builds
            // the rows and their colours. Opening from home would clear it first.
            app.Stat.selectedInductiontitle = chosen;
            Assert.True(app.Host.Click("ChooseForm/ChooseBack"));
        }
        else
        {
            app.Stat.selectedMusictitle = chosen;
            app.Open(form);
        }

        var colours = app.Rows(form).Select(ColourOf).ToArray();
        // A selectedRow of -1 matches no index, so every row is expected in the default colour.
        Assert.Equal(colours.Select((_, i) => i == selectedRow ? Selected : Default), colours);
    }

    public enum Entry
    {
        FromHome,
        FromChooseForm,
        InEditMode,
    }

    /// <summary>
    /// Fills the design with recognisable values, enters the list in one of three ways and checks
    /// that all of them survive or all are reset.
    /// </summary>
    [Theory]
    [InlineData(Entry.FromHome, false)]
    [InlineData(Entry.FromChooseForm, true)]
    [InlineData(Entry.InEditMode, true)]
    public void TechniqueListKeepsTheDesignFromTheChooseFormAndInEditModeAndStartsAfreshOtherwise(Entry entry, bool kept)
    {
        using var app = new BrowsingApp(server);
        var stat = app.Stat;
        // One clip instance goes to all three sources, so the later check can tell a kept clip
        // from a cleared one.
        var clip = MemoryClip.OfLength("take", 1.0);
        stat.selectedInductiontitle = "Calm";
        stat.selectedMusictitle = "Ocean";
        stat.selectedSubCategoryname = "Self-Worth";
        stat.Affirmationtext3 = "I am calm.";
        stat.Affirmation3 = "calmAudioRecorder3.wav";
        stat.SaveAudioName = "Evening";
        (stat.InductionVolume, stat.AffirmationVolume, stat.MusicVolume) = (0.1f, 0.2f, 0.9f);
        foreach (var source in new[] { "AudioRecorder3", "AudioMusic", "AudioInduction" })
        {
            app.Host.Get<AudioSource>(source).Clip = clip;
        }

        switch (entry)
        {
            case Entry.FromHome:
                Assert.True(app.Host.Click("HomeForm/OpenInductions"));
                break;
            case Entry.FromChooseForm:
                Assert.True(app.Host.Click("HomeForm/OpenLibrary"));
                Assert.True(app.Host.Click("ChooseForm/ChooseBack"));
                break;
            case Entry.InEditMode:
                // The item editor opens the list with the program being edited.
                stat.EditNow = true;
                // Switches the forms by hand and calls GetInductions directly, because the home
                // button is not the way in while editing.
                app.Host.Find("HomeForm")!.SetActive(false);
                app.Host.Find("InductionsForm")!.SetActive(true);
                app.Host.Get<ITechniqueList>("InductionScript").GetInductions();
                break;
        }

        Assert.True(app.Host.IsShown("InductionsForm"));
        var design = (stat.selectedInductiontitle, stat.selectedMusictitle, stat.selectedSubCategoryname, stat.Affirmationtext3, stat.Affirmation3, stat.SaveAudioName);
        Assert.Equal(kept ? ("Calm", "Ocean", "Self-Worth", "I am calm.", "calmAudioRecorder3.wav", "Evening") : ("", "", "", "", "", ""), design);
        Assert.Equal(kept ? (0.1f, 0.2f, 0.9f) : (0.6f, 0.5f, 0.3f), (stat.InductionVolume, stat.AffirmationVolume, stat.MusicVolume));
        Assert.All(new[] { "AudioRecorder3", "AudioMusic", "AudioInduction" }, s => Assert.Equal(kept ? clip : null, app.Host.Get<AudioSource>(s).Clip));
        // The home button's target follows the way in: the editor in edit mode, the home form
        // otherwise.
        Assert.Equal(entry == Entry.InEditMode ? "EditForm" : "HomeForm", app.Host.Get<LibraryControls>("InductionsForm/InductionHome").Openform!.Name);

        // The design is kept once: the next entry from home starts afresh.
        if (entry == Entry.FromChooseForm)
        {
            Assert.True(app.Host.Click("InductionsForm/InductionHome"));
            Assert.True(app.Host.Click("HomeForm/OpenInductions"));
            Assert.Equal(string.Empty, stat.selectedInductiontitle);
        }
    }

    [Theory]
    // The technique list falls back to the built-in copy; the music list and the library find nothing.
    [InlineData("InductionsForm", new[] { "Built-in calm", "Built-in sleep" })]
    [InlineData("MusicForm", new string[0])]
    [InlineData("OurLibraryForm", new string[0])]
    public void CachedCatalogueThatHasGoneGivesTheTechniqueListTheBuiltInCopyAndTheOthersNothing(string form, string[] shown)
    {
        using var app = new BrowsingApp(server);
        // The built-in copy holds entries for all three lists, so empty music and library lists
        // show that those two do not use it, not that it had nothing to offer.
        app.Stat.defaultsettings = Document(Techniques("Built-in calm", "Built-in sleep"), Tracks("Built-in drift"), Library("Built-in/one"));
        app.Stat.settings = app.File("gone.xml");

        app.Open(form);

        var rows = app.Rows(form);
        Assert.Equal(shown, rows.Select(r => form == "OurLibraryForm" ? r.Child("Label")!.Get<Label>()!.Text : TextOf(r)));
        // With nothing shown this is the empty height of 75; the two built-in techniques give 195.
        Assert.Equal(ListLayout.Standard.ContentHeight(shown.Length), app.Content(form).Size.Y);
    }

    [Fact]
    public void CatalogueTextsAreShownAsPlainText()
    {
        using var app = new BrowsingApp(server);
        const string title = "<b>Calm</b> & <i>deep</i>";
        const string description = "<p>Breathe.</p><br />Then <a href=\"x\">rest</a>.";
        app.UseCatalogue(List("inductions", Technique("1", title, description: description)));
        app.Open("InductionsForm");

        Assert.Equal(title, TextOf(app.Rows("InductionsForm")[0]));
        Assert.True(app.Host.Click("InductionButton#1"));

        var shownTitle = app.Host.Get<Label>("PreviewForm/PreviewTitle");
        var shownDescription = app.Host.Get<Label>("PreviewForm/PreviewDescription");
        Assert.Equal((title, description), (shownTitle.Text, shownDescription.Text));
        // The text alone would not settle it, since a RichLabel could hold the same string and
        // still format the tags.
        Assert.IsNotType<RichLabel>(shownTitle);
        Assert.IsNotType<RichLabel>(shownDescription);
    }

    [Theory]
    [InlineData("InductionsForm")]
    [InlineData("MusicForm")]
    public void ScrollPositionSurvivesAPreviewAndIsForgottenWhenTheListIsLeftForHome(string form)
    {
        using var app = new BrowsingApp(server);
        var titles = Enumerable.Range(1, 40).Select(i => "Entry " + i).ToArray();
        app.UseCatalogue(Techniques(titles), Tracks(titles));
        app.Open(form);
        // Forty rows make the content 75 + 40 * 60 = 2475 high, which leaves room to scroll well
        // away from the top.
        app.View(form).ScrollY = 600;
        app.Host.Run(0.1);

        Assert.True(app.Host.Click(form + "/InductionButton#2"));
        Assert.True(app.Host.IsShown("PreviewForm"));
        Assert.True(app.Host.Click("PreviewForm/PreviewBack"));
        app.Host.Run(0.1);

        Assert.True(app.Host.IsShown(form));
        Assert.Equal(600, app.View(form).ScrollY, 3);

        // Leaving for home forgets both positions (the music list asks twice first).
        var home = form == "InductionsForm" ? "InductionsForm/InductionHome" : "MusicForm/MusicHome";
        Assert.True(app.Host.Click(home));
        // The result is not asserted: the technique list has already gone home after the first
        // click, while the music list needs this second one.
        app.Host.Click(home);
        Assert.True(app.Host.IsShown("HomeForm"));
        // Both stored positions are checked whichever list was left. The reopened list must then
        // start at its top.
        Assert.Equal((0f, 0f), (app.Stat.InductionScrollPos, app.Stat.MusicScrollPos));
        app.Open(form);
        Assert.Equal(0, app.View(form).ScrollY);
    }

    [Fact]
    public void LeavingTheMusicListForHomeTakesASecondPressAndForTheDesignerOne()
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Tracks("A"));
        app.Open("MusicForm");
        var message = app.Host.Get<Label>("MusicForm/ErrorText");

        Assert.True(app.Host.Click("MusicForm/MusicHome"));
        Assert.True(app.Host.IsShown("MusicForm"));
        Assert.Equal(PressTwice.DesignWarning, message.Text);
        // After one press of home, back still goes to the designer at once and clears the warning.
        // The pending home press must not send it elsewhere.
        Assert.True(app.Host.Click("MusicForm/MusicBack"));
        Assert.True(app.Host.IsShown("DesignForm"));
        Assert.False(app.Host.IsShown("MusicForm"));
        Assert.Equal(string.Empty, message.Text);

        // The warning of the last visit is gone with it: home asks again.
        app.Open("MusicForm");
        Assert.True(app.Host.Click("MusicForm/MusicHome"));
        Assert.True(app.Host.IsShown("MusicForm"));
        Assert.Equal(PressTwice.DesignWarning, message.Text);
        Assert.True(app.Host.Click("MusicForm/MusicHome"));
        Assert.True(app.Host.IsShown("HomeForm"));
        Assert.Equal(string.Empty, message.Text);
    }

    [Fact]
    public void InEditModeTheMusicListHidesItsBackButtonAndHomeLeadsToTheEditorAtOnce()
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Tracks("A"));
        // Edit mode has to be set before the list opens, as the back button's visibility is
        // decided on the way in.
        app.Stat.EditNow = true;
        app.Open("MusicForm");

        Assert.False(app.Host.IsShown("MusicForm/MusicBack"));
        Assert.True(app.Host.Click("MusicForm/MusicHome"));
        Assert.True(app.Host.IsShown("EditForm"));
        Assert.False(app.Host.IsShown("MusicForm"));

        app.Stat.EditNow = false;
        app.Open("MusicForm");
        // The same button object is used on each visit, so an ordinary visit must show it again
        // after edit mode hid it.
        Assert.True(app.Host.IsShown("MusicForm/MusicBack"));
    }

    [Theory]
    [InlineData("MusicForm", "MusicBack", "DesignForm")]
    [InlineData("OurLibraryForm", "LibraryBack", "ChooseForm")]
    public void BackButtonTheItemEditorPointedAtItselfLeadsBackIntoTheDesignFlowOnTheNextVisit(string form, string back, string target)
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Tracks("A"), Library("A/x"));
        // The item editor opens the list in edit mode and points the back button at itself.
        app.Stat.EditNow = true;
        app.Open(form);
        var button = app.Host.Find(form + "/" + back)!;
        var edit = app.Host.Find("EditForm");
        // The two lists keep the back target on different components, so the one found on the
        // button decides where the editor is set.
        if (button.Get<MusicControls>() is { } music)
        {
            music.Openform = edit;
        }
        else
        {
            button.Get<OurLibraryControls>()!.Openform = edit;
        }
        // Leaving for the editor: the music list's back button is hidden in edit mode, its home leads there.
        Assert.True(app.Host.Click(form + "/" + (form == "MusicForm" ? "MusicHome" : back)));
        Assert.True(app.Host.IsShown("EditForm"));

        app.Stat.EditNow = false;
        // Puts the home form back by hand, because opening the library starts with a click on it.
        app.Host.Find("EditForm")!.SetActive(false);
        app.Host.Find("HomeForm")!.SetActive(true);
        app.Open(form);
        Assert.True(app.Host.Click(form + "/" + back));

        // The editor set on the last visit must not stick: the back button has to find its
        // ordinary target again once edit mode is off.
        Assert.True(app.Host.IsShown(target));
        Assert.False(app.Host.IsShown("EditForm"));
    }

    /// <summary>
    /// Each pair is a screen and where one press of the device's back key should lead. The music
    /// list goes to the designer without the warning its home button gives.
    /// </summary>
    [Theory]
    [InlineData("InductionsForm", "HomeForm")]
    [InlineData("MusicForm", "DesignForm")]
    [InlineData("OurLibraryForm", "ChooseForm")]
    [InlineData("PreviewForm", "InductionsForm")]
    public void BackKeyLeavesEachScreenWhereItsBackButtonLeads(string form, string target)
    {
        using var app = new BrowsingApp(server);
        app.UseCatalogue(Techniques("A"), Tracks("A"), Library("A/x"));
        if (form == "PreviewForm")
        {
            // The preview has no entry in Open, so it is reached through the first technique row.
            app.Open("InductionsForm");
            Assert.True(app.Host.Click("InductionButton#1"));
        }
        else
        {
            app.Open(form);
        }
        Assert.True(app.Host.IsShown(form));

        app.Host.HoldBack(0.1);

        Assert.True(app.Host.IsShown(target));
        Assert.False(app.Host.IsShown(form));
        // The key must be used up by the screen change and not also ask the app to quit.
        Assert.False(app.Host.Device.QuitRequested);
    }

    /// <summary>
    /// Records the last LoadCatAffirmations call and does no design work. Before any call SelDrop
    /// is null and both arrays are empty, so a row that never reaches its designer fails the test's
    /// checks.
    /// </summary>
    private sealed class DesignerProbe : IDesigner
    {
        public SceneObject? SelDrop { get; private set; }

        public string[] Subtitle { get; private set; } = [];

        public string[] Subid { get; private set; } = [];

        public bool StartNew { get; set; }

        public void LoadDesign()
        {
        }

        /// <summary>
        /// The lists are copied, so later changes to the row's own lists cannot alter what was
        /// recorded.
        /// </summary>
        public void LoadCatAffirmations(SceneObject selDrop, IReadOnlyList<string> subtitle, IReadOnlyList<string> subid) =>
            (SelDrop, Subtitle, Subid) = (selDrop, subtitle.ToArray(), subid.ToArray());
    }
}
