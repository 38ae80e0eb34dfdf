/*
 * Drives a headless app to check that a row of buttons is laid out anew around x = 0 when one of
 * them is hidden or shown. A test brings a form into some state by clicks or by setting objects
 * directly, then reads the positions of the shown buttons through ShownXs. It compares them with
 * exact values or passes them to AssertCentred. xUnit builds the class anew for each case, so
 * every case starts from a fresh app with the designer open.
 */
using Solvenna.Core.Hosting;

namespace Solvenna.Core.Tests.Design;

/// <summary>The button rows at the foot of the design, recording and music forms keep the shown ones centred.</summary>
public sealed class StepButtonRowTests : IDisposable
{
    private readonly DesignApp _app = new();

    public StepButtonRowTests() => _app.OpenDesigner();

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    /// <summary>
    /// Runs one frame first, so that a change made just before the call can reach the positions.
    /// The result follows the order of the names, which lets AssertCentred check the order too.
    /// </summary>
    private float[] ShownXs(string form, params string[] names)
    {
        Host.Frame();
        return names.Where(n => Host.IsShown(form + "/" + n)).Select(n => Host.Find(form + "/" + n)!.LocalPosition.X).ToArray();
    }

    private static void AssertCentred(float[] xs, int count)
    {
        Assert.Equal(count, xs.Length);
        // Symmetric about the middle, evenly spaced, in their order.
        Assert.Equal(0, xs.Sum(), 3);
        for (var i = 1; i < xs.Length; i++)
        {
            // Together with the zero sum, equal steps fix every place: two buttons stand at -87.5
            // and 87.5, three at -175, 0 and 175.
            Assert.Equal(175, xs[i] - xs[i - 1], 3);
        }
    }

    [Fact]
    public void TheRecordingFormsRowClosesUpWhenBackIsHiddenOnTheFirstSlotAndOpensAgainAfter()
    {
        string[] row = ["RecordBack", "RecordClose", "RecordNext"];
        Assert.True(Host.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));
        Assert.False(Host.IsShown("RecordAudioForm/RecordBack"));
        AssertCentred(ShownXs("RecordAudioForm", row), 2);

        Host.Get<Solvenna.Core.Scene.TextInput>("RecordAudioForm/RecordAffirmationTextBox").Text = "One";
        _app.Recorder(1).Clip = DesignApp.Tone(1);
        Assert.True(Host.Click("RecordAudioForm/RecordNext"));
        Assert.True(Host.IsShown("RecordAudioForm/RecordBack"));
        AssertCentred(ShownXs("RecordAudioForm", row), 3);
        Assert.Equal([-175f, 0f, 175f], ShownXs("RecordAudioForm", row));
    }

    [Fact]
    public void TheDesignFormsLeaveButtonIsCentredAloneWhileEditingAndBetweenBackAndNextOtherwise()
    {
        string[] row = ["DesignBack", "DesignHome", "DesignNext"];
        AssertCentred(ShownXs("DesignForm", row), 3);

        _app.Stat.EditNow = true;
        _app.Designer.LoadDesign();
        Assert.Equal([0f], ShownXs("DesignForm", row));
    }

    /// <summary>
    /// The two buttons of this row stand 240 apart, not 175, so exact positions are compared
    /// instead of calling AssertCentred.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { -120f, 120f })]
    [InlineData(true, new[] { 0f })]
    public void TheMusicFormsHomeIsCentredWhenBackIsHidden(bool editing, float[] expected)
    {
        _app.Show("MusicForm");
        // As the music list does while a program is edited.
        Host.Find("MusicForm/MusicBack")!.SetActive(!editing);
        Assert.Equal(expected, ShownXs("MusicForm", "MusicBack", "MusicHome"));
    }
}
