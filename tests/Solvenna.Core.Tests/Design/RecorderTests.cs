/*
 * Exercises the recording form from the press of the button to the finished take, with a scripted
 * microphone and time that moves only when the host runs. A typical test opens a slot from the
 * design form, records, runs the clock, stops and then calls Prepared, because the take reaches
 * the slot's recorder a few frames later. The others cover playback, the limits and moving between
 * slots. The form has one text box for all slots; closing it or moving to another slot copies the
 * text into the slot being left.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Design;

/// <summary>The recording form with the scripted microphone on the virtual clock.</summary>
public sealed class RecorderTests : IDisposable
{
    private const string Form = "RecordAudioForm";
    private const string RecordButton = Form + "/RecordButton";
    private const string PlayButton = Form + "/PlayAffirmationButton";

    private readonly DesignApp _app = new();

    public RecorderTests() => _app.OpenDesigner();

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    private TextInput TextBox => Host.Get<TextInput>(Form + "/RecordAffirmationTextBox");

    private string Title => Host.Get<Label>(Form + "/RecordAffirmationTitle").Text;

    // The frames in which the coach's work off the UI thread comes back with the prepared take.
    private void Prepared() => Host.Run(0.05);

    /// <summary>
    /// Takes a slot number from 1 to 10 and needs the design form to be showing, since it clicks
    /// that form's button; once on the recording form, tests change slots with its next and back
    /// buttons.
    /// </summary>
    private void OpenSlot(int n) => Assert.True(Host.Click($"DesignForm/LibraryDesign/Affirmation{n}/Record{n}"));

    [Fact]
    public void AFiveSecondRecordingIsTrimmedPlayedAtOnceAndOffersPlayWhenItEnds()
    {
        OpenSlot(1);
        Assert.True(Host.IsShown(Form));
        Assert.False(Host.IsShown("DesignForm"));
        Assert.Equal("Record Affirmation 1", Title);
        // Slot 1 opened from the design form offers no way back; reached through the back button
        // from slot 2, it does.
        Assert.False(Host.IsShown(Form + "/RecordBack"));

        Assert.True(Host.Click(RecordButton));
        Assert.True(Host.IsShown(RecordButton + "/StopAudioButton"));
        Assert.False(Host.IsShown(RecordButton + "/RecordImage1"));
        // At 4.5 seconds the label must read 0:04, so the time shown counts whole seconds and does
        // not round up.
        Host.Run(4.5);
        // While recording the form shows how long it has run and that the microphone hears.
        Assert.Equal("0:04 / 0:30", Host.Get<Label>(Form + "/RecordTime").Text);
        Assert.True(Host.Get<ProgressBar>(Form + "/RecordLevel").Value > 0.5f);
        Host.Run(0.5);
        Assert.True(Host.Click(RecordButton));
        // The coach prepares the take off the UI thread; it is the slot's a few frames later.
        Prepared();

        var recorder = _app.Recorder(1);
        var clip = recorder.Clip!;
        // The 30-second buffer is cut down to what was recorded: a steady tone is speech from
        // its first moment to its last, so all of it stays.
        Assert.InRange(clip.Length, 4.95, 5.05);
        Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
        Assert.True(recorder.IsPlaying);
        Assert.True(Host.IsShown(RecordButton + "/RecordImage1"));
        Assert.False(Host.IsShown(Form + "/RecordLevel"));
        // The fresh take is already playing, so the play button is held back until it ends.
        Assert.False(Host.IsShown(PlayButton));

        // The two checks bracket the end of the clip: shortly before it the button is still
        // hidden, shortly after it the button is there.
        Host.Run(clip.Length - 0.1);
        Assert.False(Host.IsShown(PlayButton));
        Host.Run(0.2);
        Assert.True(Host.IsShown(PlayButton));
        Assert.False(recorder.IsPlaying);
    }

    [Fact]
    public void SilenceTheMicrophoneHeardAroundTheWordsIsTrimmed()
    {
        // One second of silence, two of sound, then silence again: the take keeps the two seconds.
        var samples = new float[6 * 44100];
        // Samples 44100 to 132299, the second and third seconds, swing between -0.3 and 0.5; the
        // others stay exactly zero.
        for (var i = 44100; i < 3 * 44100; i++)
        {
            samples[i] = 0.4f * MathF.Sin(i * 0.05f) + 0.1f;
        }
        var wav = _app.Data.File("voice.wav");
        var clip = new MemoryClip("voice", samples.Length, 1, 44100, samples);
        using (var file = WavEncoder.CreateEmpty(wav))
        {
            WavEncoder.ConvertAndWrite(file, clip);
            WavEncoder.WriteHeader(file, clip);
        }
        Host.Microphone.PlayWav(wav);

        OpenSlot(2);
        Assert.True(Host.Click(RecordButton));
        // Five of the file's six seconds are heard, so the untrimmed take would be 1 second of
        // silence, 2 of sound and 2 more of silence.
        Host.Run(5);
        Assert.True(Host.Click(RecordButton));
        Prepared();

        // Digital silence is no sound at all: it goes before the speech is looked for.
        Assert.InRange(_app.Recorder(2).Clip!.Length, 1.999, 2.001);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATakeWithoutSoundIsNoRecordingAndKeepsTheSlotsEarlierOne(bool earlier)
    {
        // Null when there is no earlier recording, so one Assert.Same further down covers both
        // rows: the same clip object is kept, or the slot is still empty.
        var good = earlier ? DesignApp.Tone(2) : null;
        _app.Recorder(1).Clip = good;
        // A tone of 0 Hz leaves the scripted microphone hearing silence.
        Host.Microphone.ToneHz = 0;
        OpenSlot(1);
        Assert.Equal(earlier, Host.IsShown(PlayButton));

        Assert.True(Host.Click(RecordButton));
        // Hidden during recording even when an earlier recording could be played.
        Assert.False(Host.IsShown(PlayButton));
        Host.Run(3);
        Assert.True(Host.Click(RecordButton));
        Prepared();

        Assert.Same(good, _app.Recorder(1).Clip);
        Assert.Equal("No speech was recorded. Check the microphone and record again.", _app.Message(Form).Text);
        Assert.True(Host.IsShown(RecordButton + "/RecordImage1"));
        Host.Run(4);
        // Once the failed take is over, the button returns only where there is an earlier
        // recording to play.
        Assert.Equal(earlier, Host.IsShown(PlayButton));
        Assert.True(Host.Click(Form + "/RecordClose"));
        Assert.Equal(earlier, Host.IsShown("DesignForm/LibraryDesign/Affirmation1/Play1"));
    }

    [Fact]
    public void WithoutAMicrophoneNothingIsRecordedAndTheFormSaysSo()
    {
        Host.Microphone.DeviceNames.Clear();
        OpenSlot(1);

        Assert.True(Host.Click(RecordButton));

        Assert.Equal("No Microphone Found.", _app.Message(Form).Text);
        // The record button has a face of its own for this case, shown in place of both the ready
        // one and the stop one.
        Assert.True(Host.IsShown(RecordButton + "/MicAudioButton"));
        Assert.False(Host.IsShown(RecordButton + "/RecordImage1"));
        Assert.False(Host.IsShown(RecordButton + "/StopAudioButton"));
        Assert.False(Host.Microphone.IsRecording(null));
        Assert.Null(_app.Recorder(1).Clip);
    }

    [Fact]
    public void ARecordingStopsByItselfAtThirtySecondsKeepingItsStart()
    {
        // What was said first is kept: the buffer does not wrap over it.
        var heard = new float[40 * 44100];
        // Forty seconds are more than the 30-second buffer holds. The first second is quieter,
        // 0.25 against 0.75, so a buffer that wrapped round would overwrite it with the louder
        // value.
        Array.Fill(heard, 0.75f);
        Array.Fill(heard, 0.25f, 0, 44100);
        Host.Microphone.Source = heard;
        OpenSlot(1);

        Assert.True(Host.Click(RecordButton));
        // One second past the limit, without a second press; that second also gives the take time
        // to be prepared, so Prepared is not called.
        Host.Run(31);

        var clip = _app.Recorder(1).Clip!;
        Assert.Equal(30 * 44100, clip.Samples);
        // The take's loudness is matched, so its start is told by its shape: a third of what follows.
        var start = new float[2 * 44100];
        clip.GetData(start, 0);
        // One gain over the whole take changes both samples alike, so 0.25 / 0.75 stays 1/3. The
        // last sample of the two seconds read lies in the louder part.
        Assert.Equal(1 / 3f, start[0] / start[^1], 3);
        Assert.True(Host.IsShown(RecordButton + "/RecordImage1"));
        Assert.False(Host.Microphone.IsRecording(null));
        Assert.Equal("The recording stopped at 30 seconds.", _app.Message(Form).Text);
        Assert.True(_app.Recorder(1).IsPlaying);
    }

    [Fact]
    public void LeavingASlotWhileRecordingKeepsTheTakeWithoutPlayingIt()
    {
        OpenSlot(3);
        TextBox.Text = "I breathe slowly";
        Assert.True(Host.Click(RecordButton));
        Host.Run(2);

        Assert.True(Host.Click(Form + "/RecordClose"));
        // Closing ended the recording, but the take still has to be prepared and must reach slot 3
        // although the form is gone.
        Prepared();

        Assert.True(Host.IsShown("DesignForm"));
        Assert.False(Host.IsShown(Form));
        Assert.False(Host.Microphone.IsRecording(null));
        Assert.InRange(_app.Recorder(3).Clip!.Length, 1.95, 2.05);
        Assert.False(_app.Recorder(3).IsPlaying);
        Assert.True(Host.IsShown("DesignForm/LibraryDesign/Affirmation3/Play3"));
        Assert.Equal("I breathe slowly", _app.SlotText(3).Text);
        // The text goes to two places, the slot's input on the design form and Stat, and both must
        // agree.
        Assert.Equal("I breathe slowly", _app.Stat.Affirmationtext3);
    }

    /// <summary>
    /// The text is asked for before the recording: in the first row both are missing, and the
    /// message names the text.
    /// </summary>
    [Theory]
    [InlineData("", false, "Please Enter Affirmation in text box above.")]
    [InlineData("I am calm", false, "Please Record Your Affirmation.")]
    [InlineData("", true, "Please Enter Affirmation in text box above.")]
    public void NextNeedsATextAndARecording(string text, bool recorded, string message)
    {
        if (recorded)
        {
            _app.Recorder(4).Clip = DesignApp.Tone(1);
        }
        OpenSlot(4);
        TextBox.Text = text;

        Assert.True(Host.Click(Form + "/RecordNext"));

        Assert.Equal(message, _app.Message(Form).Text);
        Assert.Equal("Record Affirmation 4", Title);
        // A refused press stores nothing, so the text typed in the second row has not reached the
        // slot.
        Assert.Equal(string.Empty, _app.SlotText(4).Text);
    }

    [Fact]
    public void NextStoresTheTextAndMovesOnAndFromSlotTenReturnsToTheDesign()
    {
        // Both slots get a recording beforehand, since next refuses a slot without one.
        _app.Recorder(9).Clip = DesignApp.Tone(1);
        _app.Recorder(10).Clip = DesignApp.Tone(1);
        _app.SlotText(10).Text = "Ten as it was";
        OpenSlot(9);
        TextBox.Text = "Nine";

        Assert.True(Host.Click(Form + "/RecordNext"));
        Assert.Equal("Record Affirmation 10", Title);
        // Arriving at a slot loads its stored text into the shared text box, replacing what was
        // typed for slot 9.
        Assert.Equal("Ten as it was", TextBox.Text);
        Assert.Equal("Nine", _app.SlotText(9).Text);
        TextBox.Text = "Ten";
        Assert.True(Host.Click(Form + "/RecordNext"));

        Assert.True(Host.IsShown("DesignForm"));
        Assert.False(Host.IsShown(Form));
        Assert.Equal("Ten", _app.SlotText(10).Text);
        Assert.Equal(("Nine", "Ten"), (_app.Stat.Affirmationtext9, _app.Stat.Affirmationtext10));
        Assert.True(Host.IsShown("DesignForm/LibraryDesign/Affirmation10/Play10"));
    }

    [Fact]
    public void BackFromSlotOneReachedByBackGoesToSlotTen()
    {
        OpenSlot(2);
        TextBox.Text = "Two";

        // Going back, unlike next, does not insist on a recording: slot 2 has none, yet its text
        // is stored.
        Assert.True(Host.Click(Form + "/RecordBack"));
        Assert.Equal("Record Affirmation 1", Title);
        Assert.Equal("Two", _app.SlotText(2).Text);
        Assert.Equal(string.Empty, TextBox.Text);
        // Back wraps round from slot 1 to slot 10.
        Assert.True(Host.Click(Form + "/RecordBack"));

        Assert.Equal("Record Affirmation 10", Title);
        Assert.True(Host.IsShown(Form + "/RecordBack"));
    }

    [Fact]
    public void MovingOnStopsTheRecordingOfTheSlotLeftAndItsPlayButtonStaysHidden()
    {
        OpenSlot(5);
        TextBox.Text = "Five";
        Assert.True(Host.Click(RecordButton));
        Host.Run(2);
        // Pressed while the microphone still runs: the recording in progress satisfies next, and
        // its take must land in slot 5, not in the slot moved to.
        Assert.True(Host.Click(Form + "/RecordNext"));
        Prepared();

        Assert.Equal("Record Affirmation 6", Title);
        Assert.InRange(_app.Recorder(5).Clip!.Length, 1.95, 2.05);
        Assert.False(_app.Recorder(5).IsPlaying);
        // Three seconds outlast the 2-second take, so a play button due at its end would have
        // appeared by now, on slot 6, which has no recording.
        Host.Run(3);
        Assert.False(Host.IsShown(PlayButton));
    }

    [Fact]
    public void ThePlayButtonPlaysTheRecordingFromItsStartAndAPressWhilePlayingRestartsIt()
    {
        _app.Recorder(1).Clip = DesignApp.Tone(2);
        OpenSlot(1);
        Assert.True(Host.Click(PlayButton));
        Assert.True(Host.IsShown(PlayButton + "/PlayButton/StopAudioButton"));
        Host.Run(1.5);

        // The first playback would have ended at 2.0 seconds. Restarted at 1.5, the clip now ends
        // at 3.5, so it must still sound at 3.0 and be over at 3.6.
        Assert.True(Host.Click(PlayButton));
        Host.Run(1.5);
        // The first press's wait has run out by now; it must not cut the second playback short.
        Assert.True(_app.Recorder(1).IsPlaying);
        Assert.True(Host.IsShown(PlayButton + "/PlayButton/StopAudioButton"));
        Host.Run(0.6);

        Assert.False(_app.Recorder(1).IsPlaying);
        Assert.True(Host.IsShown(PlayButton + "/PlayButton/PlayAudioButton"));
    }

    [Fact]
    public void TheBackKeyClosesTheRecordingForm()
    {
        OpenSlot(7);
        TextBox.Text = "Seven";

        // Works as the close button does: a single press, no warning, and the typed text is stored
        // in the slot.
        Host.HoldBack(0.1);

        Assert.True(Host.IsShown("DesignForm"));
        Assert.False(Host.IsShown(Form));
        Assert.Equal("Seven", _app.SlotText(7).Text);
    }
}
