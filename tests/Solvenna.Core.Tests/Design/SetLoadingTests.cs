/*
 * Checks the two ways the design form's ten slots are filled: LoadCatAffirmations takes texts from
 * a catalogue, and LoadDesign takes the texts and recordings of a saved program. The constructor
 * opens the designer, so each test starts on that form, prepares the state in Stat and the files
 * in the data folder, calls the designer directly and then reads the slots. The catalogue comes
 * from the file named in Stat.settings, or from the built-in default settings when that is empty.
 */
using System.Globalization;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Hosting;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Design;

/// <summary>Filling the slots from a library sub-category and from a saved program's files.</summary>
public sealed class SetLoadingTests : IDisposable
{
    private readonly DesignApp _app = new();

    public SetLoadingTests() => _app.OpenDesigner();

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    // A library row as the library builds it: option 0 the category, then its sub-categories.
    private static SceneObject Row(string chosen, params string[] options)
    {
        var row = new SceneObject("DropDownSel");
        var dropdown = row.AddComponent(new Dropdown());
        dropdown.Options.AddRange(options);
        // Selects the entry without raising the change event, so nothing loads until the test
        // calls the designer itself. The chosen text must be among the options, as IndexOf gives
        // -1 otherwise.
        dropdown.SetValueWithoutNotify(dropdown.Options.IndexOf(chosen));
        return row;
    }

    /// <summary>
    /// Writes a catalogue with just these entries and points the settings at it, so it is used in
    /// place of the built-in one.
    /// </summary>
    private void UseCachedCatalogue(params string[] affirmations)
    {
        var path = _app.Data.File("solvennasettings.xml");
        File.WriteAllText(path, CatalogueXml.Document(CatalogueXml.List("affirmations", affirmations)));
        _app.Stat.settings = path;
    }

    /// <summary>
    /// Eight entries leave slots 9 and 10 with the texts they had; twelve fill all ten slots and
    /// the last two entries are dropped.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    public void ASubCategoryFillsTheFirstSlotsInCatalogueOrderAndLeavesTheRest(int count)
    {
        // An entry of another sub-category stands first, so a missing filter would show up at once
        // in slot 1.
        var entries = new List<string> { CatalogueXml.Entry("affirmation", "100", "8", "Not this set") };
        for (var i = 1; i <= count; i++)
        {
            entries.Add(CatalogueXml.Entry("affirmation", i.ToString(CultureInfo.InvariantCulture), "7", "Calm text " + i));
        }
        UseCachedCatalogue(entries.ToArray());
        _app.Fill(9, "kept nine");
        _app.Fill(10, "kept ten");
        _app.Recorder(1).Clip = DesignApp.Tone(1);

        // The names and IDs are parallel lists: "Calm Mind" is at index 0, which gives ID "7", and
        // only entries carrying that ID are used.
        _app.Designer.LoadCatAffirmations(Row("Calm Mind", "Calm", "Calm Mind", "Deep Sleep"), ["Calm Mind", "Deep Sleep"], ["7", "8"]);

        for (var n = 1; n <= 10; n++)
        {
            // With a count of 8, slot 8 expects "Calm text 8" and slot 9 "kept nine"; with 12, the
            // first branch covers every slot.
            var expected = n <= count ? "Calm text " + n : n == 9 ? "kept nine" : "kept ten";
            Assert.Equal(expected, _app.SlotText(n).Text);
        }
        Assert.Equal(("7", "Calm Mind", "Calm"), (_app.Stat.selectedSubCategoryid, _app.Stat.selectedSubCategoryname, _app.Stat.selectedCategoryname));
        Assert.Equal("Calm Mind", Host.Get<Label>("DesignForm/Title").Text);
        // Recordings are not touched; the slots that have one show their play button.
        Assert.NotNull(_app.Recorder(1).Clip);
        Assert.True(Host.IsShown("DesignForm/LibraryDesign/Affirmation1/Play1"));
        Assert.False(Host.IsShown("DesignForm/LibraryDesign/Affirmation2/Play2"));
    }

    /// <summary>
    /// The row has its category "Calm" selected, which isn't in the list of sub-category names. The
    /// selection, the slot texts and the title must all stay as they were.
    /// </summary>
    [Fact]
    public void ANameTheRowDoesNotListChangesNothing()
    {
        UseCachedCatalogue(CatalogueXml.Entry("affirmation", "1", "7", "Calm text"));
        _app.Stat.selectedSubCategoryname = "Before";

        _app.Designer.LoadCatAffirmations(Row("Calm", "Calm", "Calm Mind"), ["Calm Mind"], ["7"]);

        Assert.Equal("Before", _app.Stat.selectedSubCategoryname);
        Assert.Equal(string.Empty, _app.SlotText(1).Text);
        Assert.Equal("Design Your Own", Host.Get<Label>("DesignForm/Title").Text);
    }

    [Fact]
    public void WithOnlyTheBuiltInCatalogueTheTextsComeFromIt()
    {
        _app.Stat.settings = string.Empty;
        var builtIn = CatalogueModel.Parse(_app.Stat.defaultsettings!);
        var set = builtIn.Library[0];
        // Works out the expected texts from the same built-in catalogue, in its order and cut to
        // the ten slots, so the test doesn't depend on particular wording.
        var texts = builtIn.Affirmations.Where(a => a.Subid == set.Subid).Select(a => a.Text).Take(10).ToArray();
        // Without this check an empty set would let the loop below pass without comparing
        // anything.
        Assert.NotEmpty(texts);

        _app.Designer.LoadCatAffirmations(Row(set.Subtitle, set.Title, set.Subtitle), [set.Subtitle], [set.Subid]);

        for (var n = 1; n <= texts.Length; n++)
        {
            Assert.Equal(texts[n - 1], _app.SlotText(n).Text);
        }
    }

    /// <summary>
    /// Saves a tone as a WAV file in the recordings folder and returns its name, which is what Stat
    /// keeps for a slot.
    /// </summary>
    private string WriteRecording(string name, double seconds)
    {
        var clip = DesignApp.Tone(seconds);
        Directory.CreateDirectory(_app.Data.File(RecordingNames.Folder));
        WavEncoder.Save(RecordingNames.PathOf(_app.Data.Path, name)!, clip);
        return name;
    }

    [Fact]
    public void EditingAProgramWhoseRecordingFourIsMissingShowsEveryTextAndTheOtherNineRecordings()
    {
        for (var n = 1; n <= 10; n++)
        {
            var name = RecordingNames.For("Calm Mind", n);
            // Slot 4 gets a name like the others but no file, which is how a lost recording looks
            // to the designer.
            _app.Stat.SetAffirmation(n, n == 4 ? name : WriteRecording(name, 0.5));
            _app.Stat.SetAffirmationText(n, "Saved text " + n);
        }
        // Whatever slot 4 held before belongs to another design.
        _app.Recorder(4).Clip = DesignApp.Tone(1);
        // EditNow makes LoadDesign open the program held in Stat. It must be set before the call.
        _app.Stat.EditNow = true;

        _app.Designer.LoadDesign();
        Host.Run(0.2);

        for (var n = 1; n <= 10; n++)
        {
            Assert.Equal("Saved text " + n, _app.SlotText(n).Text);
            // The old clip in slot 4 must be gone as well, or a recording from another design
            // would play under this program's text.
            Assert.Equal(n != 4, _app.Recorder(n).Clip is not null);
            Assert.Equal(n != 4, Host.IsShown($"DesignForm/LibraryDesign/Affirmation{n}/Play{n}"));
        }
        Assert.InRange(_app.Recorder(1).Clip!.Length, 0.49, 0.51);
        Assert.False(Host.IsShown("DesignForm/DesignBack"));
        Assert.False(Host.IsShown("DesignForm/DesignNext"));
    }

    /// <summary>
    /// Pins the size limit from both sides: 50 bytes is refused and 51 is loaded. A 44-byte header
    /// plus three 16-bit samples makes exactly 50.
    /// </summary>
    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void ARecordingFileOfFiftyBytesOrLessIsNotLoaded(int bytes, bool loaded)
    {
        // Three samples make a file of 50 bytes; one byte more follows the samples.
        var name = WriteRecording("smallAudioRecorder2.wav", 3 / 44100.0);
        var path = RecordingNames.PathOf(_app.Data.Path, name)!;
        Assert.Equal(50, new FileInfo(path).Length);
        if (bytes > 50)
        {
            // Adds exactly one byte, since AppendAllText writes UTF-8 without a byte order mark.
            File.AppendAllText(path, "x");
        }
        _app.Stat.Affirmation2 = name;
        _app.Stat.EditNow = true;

        _app.Designer.LoadDesign();
        Host.Run(0.2);

        // The pattern also asks for exactly three samples, so the extra byte must not be read as
        // sound.
        Assert.Equal(loaded, _app.Recorder(2).Clip is IAudioClip { Samples: 3 });
        Assert.Equal(loaded, Host.IsShown("DesignForm/LibraryDesign/Affirmation2/Play2"));
    }
}
