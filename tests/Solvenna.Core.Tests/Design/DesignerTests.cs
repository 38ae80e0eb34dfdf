/*
 * Drives the design form through a headless host by clicking its buttons, then reads back which
 * forms are shown, what the message label says and what the ten slots hold. The constructor puts
 * the fakes in place and opens the designer from the choose form, so a test begins on an empty
 * design. Slots are filled directly through their text inputs and recorder clips, without the
 * microphone. Tests that need the form to reflect changed slots or editing mode call LoadDesign or
 * open the form again before they look.
 */
using Solvenna.Core.Design;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Design;

/// <summary>The design form: its slots, the completeness check and the ways out.</summary>
public sealed class DesignerTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so slots, recorded calls and shown forms do
    /// not carry over from one row to the next.
    /// </summary>
    private readonly DesignApp _app = new();

    public DesignerTests()
    {
        // The design form's buttons look the music list and the options screen up when they wake.
        _app.Fake("MusicScript");
        _app.Fake("OptionsScript");
        // Comes after both fakes because opening the form is what wakes its buttons; a fake added
        // later would miss that lookup.
        _app.OpenDesigner();
    }

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    private string Message => _app.Message("DesignForm").Text;

    /// <summary>
    /// The message puts the missing recordings first and the missing texts second, each as a comma
    /// list without spaces. When no recording is missing, the text part keeps its leading space,
    /// which the second row pins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 5 }, new[] { 9 }, "Recordings missing: 9 Affirmation Design missing: 2,5")]
    [InlineData(new[] { 2, 5 }, new int[0], " Affirmation Design missing: 2,5")]
    [InlineData(new int[0], new[] { 1, 10 }, "Recordings missing: 1,10")]
    public void AnIncompleteDesignSaysWhatIsMissingAndDoesNotMoveOn(int[] withoutText, int[] withoutRecording, string message)
    {
        _app.FillAll();
        foreach (var n in withoutText)
        {
            _app.SlotText(n).Text = string.Empty;
        }
        foreach (var n in withoutRecording)
        {
            _app.Recorder(n).Clip = null;
        }

        Assert.True(Host.Click("DesignForm/DesignNext"));
        // The second press shows that this button has no press-again way through, unlike the back
        // and home buttons: an incomplete design stays where it is.
        Assert.True(Host.Click("DesignForm/DesignNext"));

        Assert.Equal(message, Message);
        // The same flags go straight to DesignCompleteness.Message, so the label and the function
        // must agree. Array index 0 stands for slot 1, which is why both ranges start at 1.
        Assert.Equal(message, DesignCompleteness.Message(
            Enumerable.Range(1, 10).Select(n => !withoutRecording.Contains(n)).ToArray(),
            Enumerable.Range(1, 10).Select(n => withoutText.Contains(n) ? "" : "text").ToArray()));
        Assert.True(Host.IsShown("DesignForm"));
        // An empty list means neither GetMusic nor LoadOptions ran, so a refused press starts
        // nothing on the later screens.
        Assert.Empty(_app.Calls);
    }

    [Fact]
    public void TheListOfWhatIsMissingGoesOnceTheSlotsAreFilledOnTheRecordingForm()
    {
        Assert.True(Host.Click("DesignForm/DesignNext"));
        Assert.Equal("Recordings missing: 1,2,3,4,5,6,7,8,9,10 Affirmation Design missing: 1,2,3,4,5,6,7,8,9,10", Message);

        // The ten done on the recording form, which is then closed.
        Assert.True(Host.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));
        Assert.True(Host.IsShown("RecordAudioForm"));
        // Fills the slots directly while the recording form for slot 1 is open. The message is
        // read only after the close, so the test does not pin which of the two steps clears it.
        _app.FillAll();
        Assert.True(Host.Click("RecordAudioForm/RecordClose"));

        Assert.True(Host.IsShown("DesignForm"));
        Assert.Equal(string.Empty, Message);
        Assert.True(Host.Click("DesignForm/DesignNext"));
        Assert.True(Host.IsShown("MusicForm"));
    }

    [Fact]
    public void TheRecordingFormsCallForATextGoesOnceATextIsTyped()
    {
        Assert.True(Host.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));
        Assert.True(Host.Click("RecordAudioForm/RecordNext"));
        Assert.Equal(DesignMessages.EnterText, _app.Message("RecordAudioForm").Text);

        // One character is enough to answer the call for a text.
        Host.Get<TextInput>("RecordAudioForm/RecordAffirmationTextBox").Text = "I";

        Assert.Equal(string.Empty, _app.Message("RecordAudioForm").Text);
        // A call for the recording stays: typing does not answer it.
        Assert.True(Host.Click("RecordAudioForm/RecordNext"));
        Assert.Equal(DesignMessages.RecordFirst, _app.Message("RecordAudioForm").Text);
        Host.Get<TextInput>("RecordAudioForm/RecordAffirmationTextBox").Text = "I am";
        Assert.Equal(DesignMessages.RecordFirst, _app.Message("RecordAudioForm").Text);
    }

    [Fact]
    public void ACompleteDesignGoesOnToTheMusicListAndPreparesTheOptions()
    {
        _app.FillAll();

        Assert.True(Host.Click("DesignForm/DesignNext"));

        Assert.True(Host.IsShown("MusicForm"));
        Assert.False(Host.IsShown("DesignForm"));
        // The exact list pins both the order and the count: one GetMusic, then one LoadOptions.
        Assert.Equal(new[] { "GetMusic", "LoadOptions" }, _app.Calls);
    }

    [Fact]
    public void ANewDesignStartsWithEmptySlots()
    {
        _app.FillAll();
        // Brings the play buttons up for the filled slots. Without seeing Play4 shown first, the
        // hidden buttons checked at the end would prove nothing about the reset.
        _app.Designer.LoadDesign();
        Assert.True(Host.IsShown("DesignForm/LibraryDesign/Affirmation4/Play4"));
        // Switches forms directly, past the leave warning, so the old texts and clips are still in
        // the slots when the designer opens again.
        _app.Show("ChooseForm");

        Assert.True(Host.Click("ChooseForm/OpenDesign"));

        for (var n = 1; n <= 10; n++)
        {
            Assert.Equal(string.Empty, _app.SlotText(n).Text);
            Assert.Null(_app.Recorder(n).Clip);
            Assert.False(Host.IsShown($"DesignForm/LibraryDesign/Affirmation{n}/Play{n}"));
        }
        Assert.Equal("Design Your Own", Host.Get<Label>("DesignForm/Title").Text);
        Assert.True(Host.IsShown("DesignForm/DesignBack"));
        Assert.True(Host.IsShown("DesignForm/DesignNext"));
    }

    [Fact]
    public void ANewDesignsFirstSlotDoesNotOfferATextTypedForAnEarlierOne()
    {
        Assert.True(Host.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));
        Host.Get<TextInput>("RecordAudioForm/RecordAffirmationTextBox").Text = "A text of the design left behind";
        // Closing stores the typed text in slot 1, so both the slot and the form's own text box
        // hold something that could be left over.
        Assert.True(Host.Click("RecordAudioForm/RecordClose"));
        _app.Show("ChooseForm");

        Assert.True(Host.Click("ChooseForm/OpenDesign"));
        Assert.True(Host.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));

        Assert.Equal(string.Empty, Host.Get<TextInput>("RecordAudioForm/RecordAffirmationTextBox").Text);
        Assert.Equal(string.Empty, _app.SlotText(1).Text);
    }

    [Theory]
    [InlineData("DesignForm/DesignBack", "ChooseForm")]
    [InlineData("DesignForm/DesignHome", "HomeForm")]
    public void LeavingANewDesignTakesASecondPressAfterAWarning(string button, string target)
    {
        Assert.True(Host.Click(button));
        Assert.Equal("Your Work will be lost if you continue. Press button one more time to continue.", Message);
        Assert.True(Host.IsShown("DesignForm"));

        Assert.True(Host.Click(button));

        Assert.True(Host.IsShown(target));
        Assert.False(Host.IsShown("DesignForm"));
        // The warning goes with the form, so it is not still standing there on the next visit.
        Assert.Equal(string.Empty, Message);
    }

    [Fact]
    public void TheBackKeyLeavesForTheChooseFormOnItsSecondPressAndKeepsWorkingThere()
    {
        Host.HoldBack(0.1);
        Assert.True(Host.IsShown("DesignForm"));
        // The first press still counts after two seconds, so the warning has no shorter time limit
        // than that.
        Host.Run(2);
        Host.HoldBack(0.1);
        Assert.True(Host.IsShown("ChooseForm"));
        Assert.False(Host.IsShown("DesignForm"));

        // From the choose form the back key leads on to the technique list.
        Host.Run(2);
        Host.HoldBack(0.1);
        Assert.True(Host.IsShown("InductionsForm"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhileEditingTheDesignReturnsToTheEditorAndAnIncompleteOneAsksFirst(bool complete)
    {
        // Set before LoadDesign, which is the call that hides the back and next buttons for
        // editing.
        _app.Stat.EditNow = true;
        _app.Designer.LoadDesign();
        Assert.False(Host.IsShown("DesignForm/DesignBack"));
        Assert.False(Host.IsShown("DesignForm/DesignNext"));
        _app.FillAll();
        if (!complete)
        {
            _app.Recorder(3).Clip = null;
            Assert.True(Host.Click("DesignForm/DesignHome"));
            // While editing, the list of what is missing takes the place of the lost-work warning,
            // and it names only slot 3 because the texts are all there.
            Assert.Equal("Recordings missing: 3 Press button one more time to continue.", Message);
            Assert.True(Host.IsShown("DesignForm"));
        }

        // This is the first press for the complete design and the second for the incomplete one;
        // both must end in the editor.
        Assert.True(Host.Click("DesignForm/DesignHome"));

        Assert.True(Host.IsShown("EditForm"));
        Assert.False(Host.IsShown("DesignForm"));
        Assert.Equal(string.Empty, Message);
    }

    [Fact]
    public void ASlotsPlayButtonPlaysAndStopsItsRecording()
    {
        _app.Fill(3, seconds: 2);
        // Needed after the fill so that the slot's play button is shown and can be clicked.
        _app.Designer.LoadDesign();
        const string play = "DesignForm/LibraryDesign/Affirmation3/Play3";

        Assert.True(Host.Click(play));
        Assert.True(_app.Recorder(3).IsPlaying);
        Assert.True(Host.IsShown(play + "/StopAudioButton"));
        Assert.True(Host.Click(play));
        Assert.False(_app.Recorder(3).IsPlaying);
        Assert.True(Host.IsShown(play + "/PlayAudioButton"));

        Assert.True(Host.Click(play));
        // The clip lasts 2 seconds, so 2.1 seconds carry it past its end and the button must
        // return to its play face without a press.
        Host.Run(2.1);
        Assert.False(_app.Recorder(3).IsPlaying);
        Assert.True(Host.IsShown(play + "/PlayAudioButton"));
    }
}
